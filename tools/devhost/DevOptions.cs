/*
 * Turns the developer host's arguments into one DevOptions object, or into an ArgumentException
 * whose message names the option at fault. Parse walks the arguments once, sorting each into a
 * list for the player's app or into a property of this class, with small parsers checking the
 * values that have a syntax of their own. Once the walk is over it hands the collected list to
 * AppOptions.Parse and then checks which options may stand together, so the order of options on
 * the command line does not matter to those checks. The setters are private: a caller gets a
 * filled object from Parse and reads it.
 */
using System.Globalization;
using Engine.Raylib;

namespace App;

/// <summary>
/// The developer host's command line: its own options (demos, script runner, the stand-in's knobs, shot roads) and
/// the player's app's options, which it passes on.
/// </summary>
public sealed class DevOptions
{
    /// <summary>
    /// Written by hand and not read by Parse, so a new option or a changed value list has to be
    /// entered here as well as in the switch. It ends with AppOptions.Usage, which lets one text
    /// cover both sets of options; being a const, it can only be joined from other constants.
    /// </summary>
    public const string Usage =
        "usage: LumerraDev [the player's app's options] [--timeout SECONDS] [--answer-dialogs]\n" +
        "               [--reels-demo STOPS [--reels-shots DIR] [--reels-look box|lines|container]] [--hud-demo STOPS [--jackpot KIND] [--cursor]]\n" +
        "               [--motion-demo]\n" +
        "               [--click X,Y@FRAME]... [--key NAME@FRAME]... [--dialog NAME [--transition KIND@N]]\n" +
        "               [--store approve|ask|decline[:REASON]] [--buy PRODUCT]\n" +
        "               [--social-identity NAME] [--social-sign-in-at-once] [--social-link]\n" +
        "               [--friends-shots DIR] [--script FILE]\n" +
        "               [--title KEY [--autoplay] [--title-wins N] [--title-loses] [--title-stops STOPS] [--title-shots DIR [--title-pays] [--title-gamble] [--title-award] [--title-awards] [--title-feature] [--title-rate]] [--title-jackpot KIND]]\n" +
        "  --timeout SECONDS   the bound of a road (--title with its shots, or until its first spin; --friends-shots,\n" +
        "                      --daily-spin; --dialog until it opens or through its transition; --buy and\n" +
        "                      --social-link until they start): one that has not got there by then fails with exit\n" +
        "                      code 3, naming what it waited for and what stood on screen, and writes failed.png\n" +
        "                      into the working folder (default 150)\n" +
        "  --answer-dialogs    accept the licence and close the connect offer (clicks on their buttons) whenever\n" +
        "                      they stand, as a new player would; the shot roads do so by themselves. Once the\n" +
        "                      lobby has been idle for a second the line \"Developer run: the lobby is idle\" is logged\n" +
        "  --click X,Y@FRAME   press the mouse at window pixel X,Y at the start of frame FRAME (counting from 1)\n" +
        "                      and release it at the next; may be given several times\n" +
        "  --key NAME@FRAME    hold the key NAME (Escape is the back key; Enter, Space, A..Z, ...) down from frame\n" +
        "                      FRAME for 6 frames, like a tap; may be given several times\n" +
        "  --dialog NAME       open a common dialog once the lobby is idle (EULAScreen, OptionsScreen,\n" +
        "                      ExitDialog, NoConnection, AccountError, ExpiredSessionDialog, UpdateScreen,\n" +
        "                      QuitScreen, HelpScreen, InfoBox, BusyCursor, FBConnect, ShopScreen,\n" +
        "                      NewsletterDialog, WelcomeScreen; the mini games with prizes of their own:\n" +
        "                      PrizeWheel, ReelGame, DailyBonus, MiniGameCongrats, DailyBonusCongrats,\n" +
        "                      PickBonus, PickBonusCongrats)\n" +
        "  --transition KIND@N open the --dialog (OptionsScreen, QuitScreen or HelpScreen) through a rendered\n" +
        "                      transition (fade, sand or slices), write the --screenshot N frames after it opened\n" +
        "                      and end the run there\n" +
        "  --hud-demo STOPS    show the title HUD (bet panel, spin button, win and balance) over the reel demo\n" +
        "                      landing on STOPS (or random); with --screenshot the shot is taken once the reels\n" +
        "                      rest after their first spin, and the run ends; no server is started\n" +
        "  --motion-demo       show the motion panel: a token on a four-node path, a rotate-by wheel, a cross-fade\n" +
        "                      between two clips and a state machine that jumps on a trigger; with --screenshot the\n" +
        "                      shot is taken once every motion has run a while (the game's time) and the run ends;\n" +
        "                      no server is started\n" +
        "  --jackpot KIND      with --hud-demo: once the reels rest, open a jackpot dialog (major, minor, platinum,\n" +
        "                      banner or zone; levelup: a SAPPHIRE 7 level-up popup; message: the message popup)\n" +
        "                      as the server's event or notice would; the --screenshot is taken\n" +
        "                      once it has faded in\n" +
        "  --cursor            with --hud-demo: a software cursor in place of the system one; with --click and\n" +
        "                      --screenshot the shot is taken in the frame that delivers the first click\n" +
        "  --store MODE        how the simulated store answers a purchase: approve (paid at once), ask (a BUY /\n" +
        "                      CANCEL dialog, the default) or decline:REASON (fails with a store reason such as\n" +
        "                      PaymentDeclined, UserCancelled, ProductUnavailable; decline alone: PaymentDeclined)\n" +
        "  --buy PRODUCT       once the lobby is idle, buy the store product PRODUCT (lumerra.coins.tier1, ...)\n" +
        "                      through the lobby's network object as the coin shop does; the outcome is logged\n" +
        "  --social-identity NAME  the test identity the desktop social sign-in offers (default desktop.tester)\n" +
        "  --social-sign-in-at-once  sign in to the social network without the in-window sign-in dialog\n" +
        "  --social-link       once the lobby is idle, log in with the social network and link the account through\n" +
        "                      the lobby's network object; the outcome is logged\n" +
        "  --daily-spin DIR    once the lobby is idle, press the daily spin tile's start button and the machine's\n" +
        "                      spin button; write DIR/spin.png while the reels spin and DIR/jackpot.png while a\n" +
        "                      jackpot popup is up; the run ends when the machine closes\n" +
        "  --daily-spin-stops S;S;...  with --daily-spin: the in-process stand-in's stops of the daily spins, one\n" +
        "                      list of six stops per spin (0,3,8,9,2,12;...)\n" +
        "  --title KEY         once the lobby is idle, enter the title KEY (tessove, or harrovel, jostrel, vb2) from its\n" +
        "                      lobby tile and start its first spin\n" +
        "  --autoplay          with --title: the first spin starts autoplay\n" +
        "  --title-wins N      with --title and the in-process stand-in: its next N spins land on stops that pay a line\n" +
        "  --title-jackpot KIND  with --title and the in-process stand-in: the stand-in queues a jackpot of this player\n" +
        "                      (major, minor, platinum) or another player's (banner) in the title; with --title-shots the\n" +
        "                      run writes DIR/jackpot.png once its dialog or banner stands, in place of the landed shot\n" +
        "  --title-loses       with --title and the in-process stand-in: the first spin of a server-evaluated title\n" +
        "                      wins nothing (its landed shot is taken once it has been processed)\n" +
        "  --title-stops STOPS with --title and the in-process stand-in: its first spin lands on these stops\n" +
        "                      (comma-separated, one per reel; before the spins of --title-wins)\n" +
        "  --title-shots DIR   with --title: write DIR/spinning.png into the first spin and DIR/landed.png once it\n" +
        "                      has landed with its win counted and a line shown (and DIR/bigwin.png once a big-win\n" +
        "                      overlay stands), then exit\n" +
        "  --title-pays        with --title-shots: after the landed shot, open the paytable screen from the HUD's PAYS\n" +
        "                      button and write DIR/pays.png\n" +
        "  --title-gamble      with --title-shots and the in-process stand-in: after the landed shot gamble the win on\n" +
        "                      red, then on clubs (the stand-in draws diamonds, then clubs) and write DIR/gamble.png\n" +
        "                      with the second card turned and both in the history, then exit\n" +
        "  --friends-shots DIR with the in-process stand-in: once the lobby is idle, give the player the stand-in's test\n" +
        "                      friends, write DIR/lobby-friends.png with the lobby's friends drawer open, open the\n" +
        "                      friends screen and write DIR/friends.png once the avatars have arrived, then open a\n" +
        "                      friend's profile and write DIR/profile.png, and exit\n" +
        "  --title-award       with --title-shots and the in-process stand-in: the first spin (a spin without a win)\n" +
        "                      wins the title's spin-count award; DIR/award.png once the toast and its glow stand and\n" +
        "                      DIR/award-gone.png once they have gone (in place of the landed shot), then exit\n" +
        "  --title-awards      with --title-shots and a server-evaluated title: once the first spin has landed,\n" +
        "                      write DIR/awards-hud.png, press the HUD's AWARDS button and write DIR/awards.png of\n" +
        "                      the list, close it, play a record spin whose \"new high score\" event the in-process\n" +
        "                      stand-in sends (with --server: take the event as a server would send it) and write\n" +
        "                      DIR/highscore.png of its popup, then exit\n" +
        "  --title-feature     with --title-shots and the in-process stand-in: the first spin triggers free games;\n" +
        "                      write DIR/feature-dialog.png once the feature dialog stands, DIR/free-spin.png once\n" +
        "                      the first free spin has landed with its label, DIR/feature-wins.png once the\n" +
        "                      feature-wins count has ended, then exit\n" +
        "  --title-rate        with --title-shots: once a big win has brought up the rate prompt and its overlay has\n" +
        "                      gone, write DIR/rate.png with the prompt's question and answers\n" +
        "  --script FILE       run the steps of FILE once the window is up, one a line: wait-log TEXT, wait-active\n" +
        "                      NAME (an object's name or the end of its path, '*' any characters), wait-label NAME\n" +
        "                      [TEXT] (its label shows TEXT, or any text), click NAME or click X,Y, key NAME,\n" +
        "                      frames N, seconds S (of the game's time), screenshot FILE, timeout SECONDS (the bound of the waits after it, 30 at\n" +
        "                      first); the run ends after the last step, or with exit code 3 naming the step that\n" +
        "                      did not complete (in time, or before the run ended) and what stood on screen, with\n" +
        "                      a capture failed-step-N.png in the working folder\n" +
        "  --help              show this text and the player's app's options\n\n" + AppOptions.Usage;

    /// <summary>The default of --timeout, in seconds.</summary>
    public const double DefaultTimeoutSeconds = 150;

    /// <summary>The player's app's options of this command line, passed on to the app.</summary>
    public AppOptions Player { get; private set; } = AppOptions.Parse(Array.Empty<string>());
    /// <summary>
    /// This and the next four read through Player instead of holding copies. Parse replaces Player
    /// only after its loop, so until then they show the values of an empty command line; a check
    /// that uses them has to come after that assignment.
    /// </summary>
    public Uri? Server => Player.Server;
    public int Frames => Player.Frames;
    public string? Screenshot => Player.Screenshot;
    public bool Stats => Player.Stats;
    public bool BenchScene => Player.BenchScene;
    public bool Help { get; private set; }

    /// <summary>--answer-dialogs: the licence is accepted and the connect offer closed whenever they stand.</summary>
    public bool AnswerDialogs { get; private set; }

    /// <summary>--timeout: the bound of a shot road, in real seconds.</summary>
    public double TimeoutSeconds { get; private set; } = DefaultTimeoutSeconds;
    /// <summary>The reel demo's landing stops ("random": none); null when the demo is not asked for.</summary>
    public string? ReelsDemo { get; private set; }
    /// <summary>
    /// Null when not asked for, and never an empty string, which Parse rejects. Parse also
    /// guarantees that ReelsDemo is set whenever this is.
    /// </summary>
    public string? ReelsShots { get; private set; }
    /// <summary>How the reel demo draws its winning lines; the title's own box look unless asked.</summary>
    public Client.Content.ReelDemoLook ReelsLook { get; private set; } = Client.Content.ReelDemoLook.Box;
    /// <summary>
    /// Box is also the default of ReelsLook, so the property alone cannot tell "--reels-look box"
    /// from no option at all. This flag records that the option was given, which lets Parse refuse
    /// it without --reels-demo whatever look was named.
    /// </summary>
    private bool reelsLookGiven;
    /// <summary>The HUD demo's landing stops ("random": none); null when the HUD demo is not asked for.</summary>
    public string? HudDemo { get; private set; }
    /// <summary>--motion-demo: the motion panel in the window.</summary>
    public bool MotionDemo { get; private set; }
    /// <summary>The jackpot dialog the HUD demo opens once its reels rest; null for none.</summary>
    public string? Jackpot { get; private set; }
    /// <summary>The HUD demo draws a software cursor.</summary>
    public bool Cursor { get; private set; }
    /// <summary>
    /// Null when no dialog is asked for; otherwise an exact, case-sensitive entry of
    /// DialogTemplates.Names.
    /// </summary>
    public string? Dialog { get; private set; }

    /// <summary>The rendered transition the --dialog opens through (fade, sand, slices); none: its own way.</summary>
    public string? Transition { get; private set; }

    /// <summary>Frames after the dialog opened at which --transition writes the screenshot and ends the run.</summary>
    public int TransitionFrames { get; private set; }

    /// <summary>
    /// The words accepted before the '@' of --transition, compared with exact case. The error
    /// message and Usage spell the same words out by hand, so they change together with this list.
    /// </summary>
    public static readonly string[] TransitionKinds = ["fade", "sand", "slices"];
    /// <summary>
    /// The words of --title-jackpot. This is a list apart from JackpotContent.DemoKinds, which
    /// bounds --jackpot of the HUD demo: a kind added to one is not accepted by the other option.
    /// </summary>
    public static readonly string[] TitleJackpotKinds = ["major", "minor", "platinum", "banner"];
    /// <summary>
    /// The dialogs --transition may be combined with. A --dialog outside this list is still valid
    /// by itself, but Parse refuses it as soon as a transition is given too.
    /// </summary>
    public static readonly string[] TransitionDialogs = ["OptionsScreen", "QuitScreen", "HelpScreen"];
    /// <summary>
    /// Checked for its form only (not empty, no white space, no control characters); whether the
    /// store has such a product is not looked up here.
    /// </summary>
    public string? Buy { get; private set; }
    /// <summary>
    /// A key found either in the game catalog or among the built first-generation titles. The other
    /// --title-... options depend on it, directly or through TitleShots, so code acting on one of
    /// them may rely on this being set.
    /// </summary>
    public string? Title { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// 0 when not given. Parse tests for a value above 0 to see whether the option is in use, so a
    /// count of 0 is treated like its absence.
    /// </summary>
    public int TitleWins { get; private set; }

    /// <summary>--title-loses: the in-process stand-in's first spin of a server-evaluated title wins nothing.</summary>
    public bool TitleLoses { get; private set; }
    /// <summary>The jackpot the in-process stand-in queues for the --title run; null for none.</summary>
    public string? TitleJackpot { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least one number, since even an empty text splits into one
    /// part and that part must parse. The values are 0 or more, but are not compared with the reels
    /// of the title here.
    /// </summary>
    public int[]? TitleStops { get; private set; }
    public bool TitlePays { get; private set; }
    /// <summary>
    /// The folder for the title's shots, null when not asked for. It is the gate for the pays,
    /// gamble, award, awards, feature and rate switches: Parse refuses each of them while this is
    /// null.
    /// </summary>
    public string? TitleShots { get; private set; }

    /// <summary>--title-gamble: after the landed shot, two gamble steps and DIR/gamble.png.</summary>
    public bool TitleGamble { get; private set; }

    /// <summary>--title-award: the first spin wins the title's spin-count award; DIR/award.png of its toast.</summary>
    public bool TitleAward { get; private set; }
    /// <summary>--title-awards: after the first spin, shots of the awards list and of the high-score popup.</summary>
    public bool TitleAwards { get; private set; }
    /// <summary>--title-feature: the first spin triggers free games; shots of the dialog, a free spin and the count.</summary>
    public bool TitleFeature { get; private set; }

    /// <summary>--title-rate: with --title-shots, the shot of the rate prompt after a big win.</summary>
    public bool TitleRate { get; private set; }
    /// <summary>--daily-spin DIR: the daily spin from its lobby tile, with its shots in DIR.</summary>
    public string? DailySpinShots { get; private set; }

    /// <summary>--daily-spin-stops: the stops of the in-process stand-in's daily spins, one list per spin.</summary>
    public List<int[]>? DailySpinStops { get; private set; }
    /// <summary>
    /// Null when not given, so that the default named in Usage is applied by the reader of this
    /// property and not here. A given value has 1 to 64 ASCII letters, digits, dots, underscores or
    /// hyphens.
    /// </summary>
    public string? SocialIdentity { get; private set; }
    public bool SocialSignInAtOnce { get; private set; }
    public bool SocialLink { get; private set; }

    /// <summary>--friends-shots: the folder of the friends screenshots; none when not asked for.</summary>
    public string? FriendsShots { get; private set; }
    /// <summary>
    /// Null when --store is absent, which is distinct from an explicit "ask". It is set together
    /// with DeclineReason by ParseStore.
    /// </summary>
    public Client.Shop.StoreApproval? StoreApproval { get; private set; }
    /// <summary>
    /// Set only for "decline:REASON". With plain "decline" it stays null while StoreApproval says
    /// Decline, so a reader has to handle a decline without a reason.
    /// </summary>
    public Client.Shop.PurchaseFailureReason? DeclineReason { get; private set; }
    /// <summary>--script FILE: its steps, read when the options are.</summary>
    public IReadOnlyList<ScriptStep>? Script { get; private set; }
    /// <summary>
    /// Unlike the single-valued options, where a repeated option replaces the earlier value, every
    /// --click adds an entry. The entries stand in command-line order and are not sorted by frame,
    /// so "--click 5,5@90 --click 5,5@10" puts frame 90 first.
    /// </summary>
    public List<InjectedClick> Clicks { get; } = new();
    /// <summary>
    /// Filled as Clicks is: one entry per --key, in command-line order and not in frame order.
    /// </summary>
    public List<InjectedKey> Keys { get; } = new();

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static DevOptions Parse(IReadOnlyList<string> args)
    {
        // The object is filled step by step and returned only after the last check, so an
        // exception on the way leaves the caller without a half-read set of options.
        var o = new DevOptions();
        // Collects the player's app's arguments in their given order, each value next to its
        // option, because AppOptions.Parse reads them again as a command line of its own.
        var player = new List<string>();
        // The index is also passed by reference to Next, which takes an option's value from the
        // argument that follows. In "--title tessove --autoplay" the word tessove is consumed by
        // --title, and the loop goes on with --autoplay; a foreach could not skip it like that.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            (string name, string? value) = AppOptions.Split(arg);
            // The player's app's options are looked up first, so a name in AppOptions.Known never
            // reaches the switch below. An option added to the switch under a name the app already
            // has would have no effect here.
            int known = Array.FindIndex(AppOptions.Known, k => k.Name == name);
            if (known >= 0)
            {
                // The player's app's own option: passed on (its value with it).
                player.Add(arg);
                // If Split found a value within the argument itself, adding arg has already passed
                // it on. Only when there is none is the next argument fetched and added too;
                // otherwise that value would come round as an argument of its own and be refused
                // as unknown.
                if (AppOptions.Known[known].TakesValue && value == null) player.Add(Next(args, ref i, name));
                // Recorded here as well as passed on, since the developer host shows its own text.
                // Reading goes on after it, so a faulty option elsewhere on the line still throws
                // even when help was asked for.
                if (name is "--help" or "-h") o.Help = true;
                // Skips the switch, whose default case would refuse the name.
                continue;
            }
            // Option names match by exact case. A case that takes a value uses "value ??
            // Next(...)": a value written within the argument wins, even an empty one, and only a
            // missing one is fetched from the next argument. This is why several cases test for an
            // empty text themselves.
            switch (name)
            {
                case "--timeout":
                {
                    string text = value ?? Next(args, ref i, name);
                    // Only digits and a decimal point are allowed, so "2.5" passes while "-5",
                    // "1e3" and " 5" fail. The parser still accepts the words NaN and Infinity:
                    // NaN fails the test because it is not above 0, which is why the test is
                    // written as a negation, and infinity is caught by IsFinite. A bound of 0 is
                    // refused too.
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
                        || !(seconds > 0) || !double.IsFinite(seconds))
                        throw new ArgumentException($"--timeout: '{text}' is not a number of seconds above 0");
                    o.TimeoutSeconds = seconds;
                    break;
                }
                case "--answer-dialogs": o.AnswerDialogs = true; break;
                // The stops are checked here but kept as text, because the value may also be a
                // word such as "random". --hud-demo goes through the same check and so accepts the
                // same words.
                case "--reels-demo": o.ReelsDemo = ParseStops(value ?? Next(args, ref i, name)); break;
                case "--reels-shots":
                    o.ReelsShots = value ?? Next(args, ref i, name);
                    if (o.ReelsShots.Length == 0) throw new ArgumentException("--reels-shots needs a folder");
                    break;
                case "--reels-look":
                {
                    string word = value ?? Next(args, ref i, name);
                    // The position of the word in LookNames is cast to ReelDemoLook below, so the
                    // names must stand in the order of the enum's values. Reordering either one
                    // alone would pick a different look without any error.
                    int index = Array.IndexOf(Client.Content.ReelDemo.LookNames, word);
                    if (index < 0) throw new ArgumentException($"--reels-look: '{word}' is not box, lines or container");
                    o.ReelsLook = (Client.Content.ReelDemoLook)index;
                    // Set even when the word is box, for the combination check at the end of
                    // Parse.
                    o.reelsLookGiven = true;
                    break;
                }
                case "--hud-demo": o.HudDemo = ParseStops(value ?? Next(args, ref i, name)); break;
                case "--cursor": o.Cursor = true; break;
                case "--motion-demo": o.MotionDemo = true; break;
                case "--jackpot":
                    o.Jackpot = value ?? Next(args, ref i, name);
                    // An exact match against the kinds the content side declares, so a kind added
                    // there is accepted without a change to this test; the words in the message
                    // are written out by hand.
                    if (Array.IndexOf(Client.Content.JackpotContent.DemoKinds, o.Jackpot) < 0)
                        throw new ArgumentException($"--jackpot: '{o.Jackpot}' is not major, minor, platinum, banner or zone");
                    break;
                case "--click": o.Clicks.Add(ParseClick(value ?? Next(args, ref i, name))); break;
                case "--key": o.Keys.Add(ParseKey(value ?? Next(args, ref i, name))); break;
                case "--dialog":
                    o.Dialog = value ?? Next(args, ref i, name);
                    if (Array.IndexOf(Client.Content.DialogTemplates.Names, o.Dialog) < 0)
                        throw new ArgumentException($"--dialog: '{o.Dialog}' is not one of the dialogs");
                    break;
                case "--transition":
                {
                    string text = value ?? Next(args, ref i, name);
                    int at = text.IndexOf('@', StringComparison.Ordinal);
                    // For "fade@30" the '@' is at 4, the kind is "fade" and n is 30. Testing at <=
                    // 0 first covers both a missing '@' (-1) and an empty kind, and has to come
                    // before the slices, which would throw on -1. NumberStyles.None refuses signs
                    // and spaces, and n < 1 refuses "fade@0".
                    if (at <= 0 || Array.IndexOf(TransitionKinds, text[..at]) < 0
                        || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--transition: '{text}' is not KIND@N with KIND fade, sand or slices and N from 1");
                    o.Transition = text[..at];
                    o.TransitionFrames = n;
                    break;
                }
                case "--buy":
                    o.Buy = value ?? Next(args, ref i, name);
                    // The length is tested apart because Any is false for an empty text, which
                    // would otherwise pass both character tests.
                    if (o.Buy.Length == 0 || o.Buy.Any(char.IsControl) || o.Buy.Any(char.IsWhiteSpace))
                        throw new ArgumentException($"--buy: '{o.Buy}' is not a store product identifier");
                    break;
                case "--store": o.ParseStore(value ?? Next(args, ref i, name)); break;
                case "--title":
                    o.Title = value ?? Next(args, ref i, name);
                    // Either source is enough: a title may be known to the catalog or only be
                    // among the built first-generation titles. The key is refused when both
                    // lookups fail, so a mistyped title stops the run at the command line and not
                    // after the lobby is up.
                    if (Client.Protocol.TBGameInfo.GameInfo.ByKey(o.Title) == null
                        && !Client.Content.FirstGenContent.BuiltTitles.Any(r => r.Key == o.Title))
                        throw new ArgumentException($"--title: '{o.Title}' is no title key of the catalog");
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--title-gamble": o.TitleGamble = true; break;
                case "--title-award": o.TitleAward = true; break;
                case "--title-awards": o.TitleAwards = true; break;
                case "--title-feature": o.TitleFeature = true; break;
                case "--title-rate": o.TitleRate = true; break;
                case "--title-wins": o.TitleWins = ParseCount(value ?? Next(args, ref i, name), name); break;
                case "--title-jackpot":
                    o.TitleJackpot = value ?? Next(args, ref i, name);
                    if (Array.IndexOf(TitleJackpotKinds, o.TitleJackpot) < 0)
                        throw new ArgumentException($"--title-jackpot: '{o.TitleJackpot}' is not major, minor, platinum or banner");
                    break;
                case "--title-pays": o.TitlePays = true; break;
                case "--title-loses": o.TitleLoses = true; break;
                case "--title-stops": o.TitleStops = ParseTitleStops(value ?? Next(args, ref i, name)); break;
                case "--title-shots":
                    o.TitleShots = value ?? Next(args, ref i, name);
                    if (o.TitleShots.Length == 0) throw new ArgumentException("--title-shots needs a folder");
                    break;
                case "--social-identity":
                    o.SocialIdentity = value ?? Next(args, ref i, name);
                    // The empty text needs its own test because All is true when there are no
                    // characters. IsAsciiLetterOrDigit keeps accented and other non-ASCII letters
                    // out, which char.IsLetterOrDigit would let through.
                    if (o.SocialIdentity.Length == 0 || o.SocialIdentity.Length > 64
                        || !o.SocialIdentity.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                        throw new ArgumentException($"--social-identity: '{o.SocialIdentity}' is not a test identity (letters, digits, '.', '_', '-')");
                    break;
                case "--social-sign-in-at-once": o.SocialSignInAtOnce = true; break;
                case "--daily-spin":
                    o.DailySpinShots = value ?? Next(args, ref i, name);
                    if (o.DailySpinShots.Length == 0) throw new ArgumentException("--daily-spin needs a folder");
                    break;
                // DailySpinRun.ParseStops splits the text at ';' and calls ParseTitleStops of this
                // class for each piece. "0,3,8,9,2,12;1,1,1,1,1,1" gives two arrays of six; empty
                // pieces are dropped, and a text with no piece left throws.
                case "--daily-spin-stops": o.DailySpinStops = DailySpinRun.ParseStops(value ?? Next(args, ref i, name)); break;
                case "--social-link": o.SocialLink = true; break;
                case "--friends-shots":
                    o.FriendsShots = value ?? Next(args, ref i, name);
                    if (o.FriendsShots.Length == 0) throw new ArgumentException("--friends-shots needs a folder");
                    break;
                // The steps are loaded while the arguments are being read, so a script that Load
                // refuses ends Parse before the remaining arguments are looked at.
                case "--script": o.Script = ScriptRun.Load(value ?? Next(args, ref i, name)); break;
                // Also reached by a bare word that no option before it has taken as its value:
                // there are no positional arguments. The message shows the argument as typed, with
                // any value it carried.
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        // Has to come before the checks below, since BenchScene and Server read from Player. It
        // also means that a fault in the player's app's options is reported only after this
        // class's own options have all been read.
        o.Player = AppOptions.Parse(player);
        if (o.Script != null && (o.BenchScene || o.ReelsDemo != null || o.HudDemo != null))
            throw new ArgumentException("--script goes with the boot road, not with --bench-scene, --reels-demo or --hud-demo");
        // A transition needs a dialog, and one from TransitionDialogs. The null test stands first
        // so that a missing --dialog gets this same message.
        if (o.Transition != null && (o.Dialog == null || Array.IndexOf(TransitionDialogs, o.Dialog) < 0))
            throw new ArgumentException("--transition goes with --dialog OptionsScreen, QuitScreen or HelpScreen");
        if (o.ReelsShots != null && o.ReelsDemo == null) throw new ArgumentException("--reels-shots goes with --reels-demo");
        // Refuses title options without a title to act on. The switches that depend on
        // --title-shots are left out on purpose of brevity: they need TitleShots, which this line
        // ties to Title, so "--title-pays --title-shots out" without --title already fails here.
        if ((o.Autoplay || o.TitleWins > 0 || o.TitleLoses || o.TitleStops != null || o.TitleShots != null || o.TitleJackpot != null) && o.Title == null)
            throw new ArgumentException("--autoplay, --title-wins, --title-loses, --title-stops, --title-shots and --title-jackpot go with --title");
        if (o.FriendsShots != null && o.Server != null) throw new ArgumentException("--friends-shots needs the in-process stand-in (not --server)");
        if (o.DailySpinStops != null && o.DailySpinShots == null) throw new ArgumentException("--daily-spin-stops goes with --daily-spin");
        // From here to the rate check, each switch adds shots to the --title-shots run and has no
        // folder of its own to write into. Title needs no second test, as the check above has
        // already tied it to TitleShots.
        if (o.TitlePays && o.TitleShots == null) throw new ArgumentException("--title-pays goes with --title-shots");
        if (o.TitleGamble && o.TitleShots == null) throw new ArgumentException("--title-gamble goes with --title-shots");
        if (o.TitleAward && o.TitleShots == null) throw new ArgumentException("--title-award goes with --title-shots");
        if (o.TitleAwards && o.TitleShots == null) throw new ArgumentException("--title-awards goes with --title-shots");
        if (o.TitleFeature && o.TitleShots == null) throw new ArgumentException("--title-feature goes with --title-shots");
        if (o.TitleRate && o.TitleShots == null) throw new ArgumentException("--title-rate goes with --title-shots");
        // Tests the flag and not ReelsLook, which has a value even when the option was not given.
        if (o.reelsLookGiven && o.ReelsDemo == null) throw new ArgumentException("--reels-look goes with --reels-demo");
        if (o.Jackpot != null && o.HudDemo == null) throw new ArgumentException("--jackpot goes with --hud-demo");
        if (o.Cursor && o.HudDemo == null) throw new ArgumentException("--cursor goes with --hud-demo");
        return o;
    }

    /// <summary>"approve", "ask", "decline" or "decline:REASON" (a store failure reason name).</summary>
    private void ParseStore(string text)
    {
        // Each accepted form sets both properties, so the last --store wins as a whole: after
        // "--store decline:UserCancelled --store ask" no reason is left over from the first.
        switch (text)
        {
            case "approve": StoreApproval = Client.Shop.StoreApproval.Approve; DeclineReason = null; return;
            case "ask": StoreApproval = Client.Shop.StoreApproval.Ask; DeclineReason = null; return;
            case "decline": StoreApproval = Client.Shop.StoreApproval.Decline; DeclineReason = null; return;
        }
        const string declinePrefix = "decline:";
        if (text.StartsWith(declinePrefix, StringComparison.Ordinal))
        {
            // For "decline:UserCancelled" this leaves "UserCancelled". "decline:" leaves an empty
            // text, which Enum.TryParse refuses, so it ends in the exception below and is not
            // taken as a plain decline.
            string reason = text[declinePrefix.Length..];
            // Enum.TryParse also accepts numbers. IsDefined drops those without a member, and the
            // int test drops the rest, so that "decline:1" is refused even if a member has the
            // value 1 and only names are accepted. Case has to match exactly.
            if (Enum.TryParse(reason, ignoreCase: false, out Client.Shop.PurchaseFailureReason parsed) && Enum.IsDefined(parsed)
                && !int.TryParse(reason, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                StoreApproval = Client.Shop.StoreApproval.Decline;
                DeclineReason = parsed;
                return;
            }
            // The list of reasons is built from the enum, so it follows the enum when members are
            // added or renamed.
            throw new ArgumentException($"--store: '{reason}' is not a store failure reason (" +
                                        string.Join(", ", Enum.GetNames<Client.Shop.PurchaseFailureReason>()) + ")");
        }
        throw new ArgumentException($"--store: '{text}' is not approve, ask or decline:REASON");
    }

    /// <summary>
    /// Uses the helper of the player's app's options, so both sets of options take their values by
    /// the same rule. The index has to stay a ref parameter all the way, as Parse's loop relies on
    /// it being moved past the value.
    /// </summary>
    private static string Next(IReadOnlyList<string> args, ref int i, string name) => AppOptions.Next(args, ref i, name);

    private static int ParseCount(string text, string name) => AppOptions.ParseCount(text, name);

    /// <summary>"random", or whole numbers of 0 or more joined by commas.</summary>
    public static string ParseStops(string text)
    {
        // The words are compared by exact case and returned before the number check, which they
        // would fail. A new demo word in ReelDemo has to be added to this condition to be usable
        // from the command line.
        if (text == "random" || text == Client.Content.ReelDemo.ReplyStops || text == Client.Content.ReelDemo.OverlayStops
            || text == Client.Content.ReelDemo.StickyStops || text == Client.Content.ReelDemo.CoinStops
            || text == Client.Content.ReelDemo.CoinWinStops || text == Client.Content.ReelDemo.OversizedStops
            || text == Client.Content.ReelDemo.CascadeStops) return text;
        // Each part must be plain digits that fit an int: "13,-1", "13, 0" and "13,,4" fail, and
        // so does an empty text, which splits into one empty part. The parsed numbers are thrown
        // away, as this is only a check.
        foreach (string part in text.Split(','))
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw new ArgumentException($"--reels-demo: '{text}' is not stops such as 13,0,10,4,6 (or random, reply, overlays, sticky, coin, coin-win, oversized or cascade)");
        // Returned unchanged, so whoever runs the demo still has to tell words from numbers and
        // split the list.
        return text;
    }

    /// <summary>Whole numbers of 0 or more joined by commas, one per reel.</summary>
    public static int[] ParseTitleStops(string text)
    {
        // Empty parts are kept, so a trailing or doubled comma is refused below and does not
        // silently shift the stops to other reels. "12,3,10,3,0" gives five entries, in reel
        // order.
        string[] parts = text.Split(',');
        var stops = new int[parts.Length];
        // TryParse writes straight into the array slot. It would put 0 there on failure, but the
        // exception then discards the array, so a faulty part cannot pass as stop 0.
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out stops[i]))
                throw new ArgumentException($"--title-stops: '{text}' is not stops such as 12,3,10,3,0");
        return stops;
    }

    /// <summary>"X,Y@FRAME", for example "512,560@10".</summary>
    public static InjectedClick ParseClick(string text)
    {
        // In "512,560@10" the '@' is at 7 and the comma at 3: x is the first 3 characters, y the 7
        // - 3 - 1 = 3 characters from 4 on, and the frame starts at 8.
        int at = text.IndexOf('@', StringComparison.Ordinal);
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        // The position tests come first because the slices would throw on a missing or misplaced
        // separator. The coordinates may have a sign, decimals or an exponent, and the parser
        // would also take NaN or Infinity, hence the IsFinite tests. The frame takes digits only
        // and starts at 1, so "5,5@0" is refused. A second comma or '@' ends up inside a number
        // and makes it fail.
        if (at > 0 && comma > 0 && comma < at
            && float.TryParse(text.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(text.AsSpan(comma + 1, at - comma - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            && frame >= 1 && float.IsFinite(x) && float.IsFinite(y))
        {
            return new InjectedClick(x, y, frame);
        }
        throw new ArgumentException($"--click: '{text}' is not X,Y@FRAME (window pixels, frame counting from 1)");
    }

    /// <summary>"NAME@FRAME", for example "Escape@200" (a name of the engine's keys, any case).</summary>
    public static InjectedKey ParseKey(string text)
    {
        // For "Escape@200" this is 6, which leaves the name "Escape" before it and the frame 200
        // after it.
        int at = text.IndexOf('@', StringComparison.Ordinal);
        // A missing '@' or an empty name stops the test before any slice is taken. Enum.TryParse
        // would accept a key's numeric value as well; the int test refuses that form, so a number
        // is never mistaken for a digit key. IsDefined keeps out values that belong to no key, and
        // the frame follows the same rule as in ParseClick.
        if (at > 0
            && Enum.TryParse(text.AsSpan(0, at), ignoreCase: true, out Key key) && Enum.IsDefined(key)
            && !int.TryParse(text.AsSpan(0, at), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            && frame >= 1)
        {
            return new InjectedKey(key, frame);
        }
        throw new ArgumentException($"--key: '{text}' is not NAME@FRAME (a key name such as Escape, frame counting from 1)");
    }
}
