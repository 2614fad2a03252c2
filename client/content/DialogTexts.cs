/*
 * Puts string-table text on labels and holds the English source of the dialogs' table and licence
 * agreement. A TBStringLabel carries a key; on creation, and again whenever Apply is called, it
 * asks TBStrings for the text and writes it to the LabelWidget on its own object. DialogTexts
 * holds only constants: the names to file the texts under and the texts themselves. The two
 * classes don't call each other, so a label shows a dialog text only once the table can be reached
 * through TBStrings.
 */
using Client.Framework;

namespace Client.Content;

/// <summary>Shows the text of a string-table key (its English item) on the label of its object, when a table has it.</summary>
public class TBStringLabel : Component
{
    /// <summary>
    /// Key to look up, such as "EXIT_STAY". Empty means the label is left alone; null is not
    /// allowed, as Apply reads the length first. Assigning a new key changes nothing on screen
    /// until Apply runs.
    /// </summary>
    public string key = "";

    protected override void OnCreate() => Apply();

    /// <summary>Takes the key's text again (after the tables changed).</summary>
    public void Apply()
    {
        // An unset key ends here, before any lookup, so text already written on the label stays.
        if (key.Length == 0) return;
        // Looked up on each call rather than kept, so a label added after creation is found by the
        // next Apply.
        var label = SceneObject.GetComponent<LabelWidget>();
        var text = TBStrings.stringFromKey(key);
        // A missing label or a null text is passed over silently: the label keeps what it showed
        // before, and a later Apply can still fill it in.
        if (label != null && text != null) label.text = text;
    }
}

/// <summary>The dialogs' string table ("strings/dialogs") and the licence agreement ("texts/EULA").</summary>
public static class DialogTexts
{
    /// <summary>
    /// Also the last part of TablePath. Nothing in the code ties the two together, so rename both
    /// at once.
    /// </summary>
    public const string TableName = "dialogs";
    public const string TablePath = "strings/dialogs";
    /// <summary>
    /// The agreement is plain text under its own path, not an entry of the table; only its title
    /// and button text (EULA_TITLE, EULA_ACCEPT) are table keys.
    /// </summary>
    public const string AgreementPath = "texts/EULA";

    /// <summary>
    /// JSON in a raw string: each key maps to an object from language code to text, so "EXIT_STAY"
    /// leads to "en" and then "STAY". The compiler doesn't check the JSON, so a lost comma shows up
    /// only when it is parsed. Keep each line indented at least as far as the closing quotes, or
    /// the code won't compile. FB_BONUS and NEWS_BONUS contain #bonus#, which TBStringLabel would
    /// show as it stands; whoever displays them must put the amount in. The agreement's last line
    /// quotes the word ACCEPT, so change EULA_ACCEPT and that line together.
    /// </summary>
    public const string Table = """
    {
      "EULA_TITLE": { "en": "LICENCE AGREEMENT" },
      "EULA_ACCEPT": { "en": "ACCEPT" },
      "EXIT_TITLE": { "en": "LEAVE THE GAME?" },
      "EXIT_TEXT": { "en": "Do you really want to quit Lumerra Slots?" },
      "EXIT_LOBBY": { "en": "LOBBY" },
      "EXIT_QUIT": { "en": "QUIT" },
      "EXIT_STAY": { "en": "STAY" },
      "QUIT_TITLE": { "en": "LEAVE THIS GAME?" },
      "QUIT_CONTINUE": { "en": "CONTINUE" },
      "QUIT_MENU": { "en": "LOBBY" },
      "NOCONN_TITLE": { "en": "NO CONNECTION" },
      "NOCONN_TEXT": { "en": "The game server can't be reached right now. Check your internet connection and try again." },
      "NOCONN_RETRY": { "en": "TRY AGAIN" },
      "ACCOUNT_TITLE": { "en": "ACCOUNT PROBLEM" },
      "ACCOUNT_TEXT": { "en": "Your account can't be used at the moment. Please contact our support team" },
      "ACCOUNT_CONTACT": { "en": "CONTACT SUPPORT" },
      "EXPIRED_TITLE": { "en": "SESSION ENDED" },
      "EXPIRED_OTHER_DEVICE": { "en": "Your account is being played on another device." },
      "EXPIRED_TIMEOUT": { "en": "Your session has expired." },
      "EXPIRED_LOGIN": { "en": "PLAY HERE" },
      "UPDATE_TITLE": { "en": "UPDATE NEEDED" },
      "UPDATE_TEXT": { "en": "A new version of Lumerra Slots is available. Please update to keep playing." },
      "UPDATE_DOWNLOAD": { "en": "DOWNLOAD" },
      "QUIT": { "en": "QUIT" },
      "CLOSE": { "en": "CLOSE" },
      "SHOP_NOCOINS_TITLE": { "en": "NOT ENOUGH COINS" },
      "SHOP_NOCOINS_TEXT": { "en": "Your balance does not cover this bet. Lower the bet or come back for more coins." },
      "BACK": { "en": "BACK" },
      "OPTIONS_TITLE": { "en": "OPTIONS" },
      "OPTIONS_SOUND": { "en": "SOUND" },
      "OPTIONS_MUSIC": { "en": "MUSIC" },
      "OPTIONS_PLAYER": { "en": "PLAYER ID" },
      "OPTIONS_VERSION": { "en": "VERSION" },
      "OPTIONS_HELP": { "en": "HELP" },
      "OPTIONS_PAYTABLE": { "en": "PAYTABLE" },
      "OPTIONS_SUPPORT": { "en": "SUPPORT" },
      "SOS_TITLE": { "en": "SUPPORT" },
      "SOS_TEXT": { "en": "Questions about your coins or your account? Write to us and quote your player id." },
      "SOS_MAIL": { "en": "MAIL US" },
      "SOS_PRIVACY": { "en": "PRIVACY" },
      "HELP_TITLE": { "en": "HOW TO PLAY" },
      "HELP_TAB_RULES": { "en": "RULES" },
      "HELP_TAB_ABOUT": { "en": "ABOUT" },
      "HELP_PAGE1": { "en": "Choose your bet and press SPIN. Matching symbols on a line from the left pay." },
      "HELP_PAGE2": { "en": "Wins on different lines are added. Scatter symbols pay anywhere on the reels." },
      "HELP_PAGE3": { "en": "Free games are played at the bet that started them." },
      "HELP_ABOUT": { "en": "Lumerra Slots is played for fun only. Coins have no cash value." },
      "HELP_PREV": { "en": "<" },
      "HELP_NEXT": { "en": ">" },
      "HINT_TEXT": { "en": "Tip: three scatters start free games!" },
      "FB_TITLE": { "en": "PLAY WITH FRIENDS" },
      "FB_TEXT": { "en": "Connect to play with your friends and keep your coins on every device." },
      "FB_LATER": { "en": "NOT NOW" },
      "FB_BONUS": { "en": "Connect now and get #bonus# free coins!" },
      "FB_NEWSLETTER": { "en": "Send me the newsletter" },
      "FB_CONNECT": { "en": "CONNECT" },
      "NEWS_TITLE": { "en": "NEWSLETTER" },
      "NEWS_BONUS": { "en": "Join our newsletter and get #bonus# free coins!" },
      "NEWS_AGREE": { "en": "I agree to get news and offers by e-mail" },
      "NEWS_JOIN": { "en": "JOIN" },
      "WELCOME_TITLE": { "en": "WELCOME TO LUMERRA SLOTS" },
      "WELCOME_TEXT": { "en": "Here are free coins to start with. Pick a title in the lobby and spin!" },
      "WELCOME_PLAY": { "en": "PLAY NOW" },
      "OPTIONS_CONNECT": { "en": "CONNECT" },
      "OPTIONS_UNLINK": { "en": "UNLINK" },
      "OPTIONS_DELETE": { "en": "DELETE ACCOUNT" }
    }
    """;

    /// <summary>Our own agreement text: one paragraph per line.</summary>
    public const string Agreement =
        "LUMERRA SLOTS - END USER LICENCE AGREEMENT\n" +
        "\n" +
        "1. Lumerra Slots is a game for entertainment only. Coins have no cash value and can't be paid out.\n" +
        "2. You may not sell, trade or transfer coins or accounts.\n" +
        "3. Purchases of coins are final unless the law says otherwise.\n" +
        "4. We may change or end the game, its coins and its features at any time.\n" +
        "5. Play responsibly. You must be 18 or older to play.\n" +
        "\n" +
        "By tapping ACCEPT you agree to these terms.";
}
