/*
 * Checks the player profile first through the static functions that turn balance, friendship and
 * last game time into texts and button states, then through the popup itself. The popup gets a
 * player ID and a status, and UpdatePlayerInfo then fills its labels, buttons and embedded card by
 * the same rules.
 */
using Client.Framework;
using Client.Server;
using Client.Progression;

namespace Client.Tests.Progression;

public class PlayerProfileTests
{
    /// <summary>
    /// The unit changes at the limit itself, so 999 stays whole and 1000 is "1k". Two decimals are
    /// kept: 1234 / 1000 = 1.234 gives "1.23k".
    /// </summary>
    [Theory]
    [InlineData(1500000f, "1.5m")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1k")]
    [InlineData(2500000000f, "2.5b")]
    [InlineData(1234f, "1.23k")]
    [InlineData(0f, "0")]
    public void BalancesAreShort(float coins, string expected) => Assert.Equal(expected, TBPlayerProfile.FormatBalance(coins));

    /// <summary>
    /// A friends value of "no" offers add even when the status says "Friends". With "yes" the
    /// status decides, and "Waiting on You" offers add as the way to accept.
    /// </summary>
    [Theory]
    [InlineData("no", "Friends", "", false, true, false)]
    [InlineData("yes", "Friends", "", true, false, true)]
    [InlineData("yes", "Waiting on You", "Accept friendship ?", false, true, false)]
    [InlineData("yes", "Waiting on Them", "Waiting for response.", false, false, true)]
    [InlineData("yes", "Not Friends", "", false, false, true)]
    public void TheFriendshipTable(string friends, string status, string request, bool smiley, bool add, bool remove) =>
        Assert.Equal((request, smiley, add, remove), TBPlayerProfile.Friendship(friends, status));

    /// <summary>
    /// The limit is exclusive: at 12:00 a game at 11:51 counts and one at 11:50 does not. Missing
    /// or unreadable times give an empty text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 11:51:00", "Currently playing: Tessove")]
    [InlineData("2026-03-01 11:50:00", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("yesterday-ish", "")]
    public void PlayingNowWithinTenMinutes(string? lastPlayed, string expected) =>
        Assert.Equal(expected, TBPlayerProfile.PlayingStatus(lastPlayed, "Tessove", new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
}

public class PlayerProfilePopupTests
{
    /// <summary>
    /// Throws when the popup has no child of that name.
    /// </summary>
    private static Engine.SceneObject Find(TBPlayerProfile p, string name) => TBPlayerCard.FindBelow(p.Transform, name)!.SceneObject;

    private static string Text(TBPlayerProfile p, string name) => Find(p, name).GetComponent<Engine.LabelWidget>()!.text;

    [Theory]
    // Friends, status, minutes since the last game (none: no date), expected request text, smiley, add, remove, status text
    [InlineData("yes", "Friends", 9.0, "", true, false, true, "Currently playing: Tessove")]
    [InlineData("yes", "Waiting on You", 10.0, "Accept friendship ?", false, true, false, "")]
    [InlineData("yes", "Waiting on Them", null, "Waiting for response.", false, false, true, "")]
    [InlineData("no", "Not Friends", 1.0, "", false, true, false, "Currently playing: Tessove")]
    public void ThePlayersDataFillsThePopup(string friends, string status, double? minutesAgo, string request, bool smiley, bool add, bool remove, string playing)
    {
        using var host = new Engine.HeadlessHost();
        Client.Content.AppPictures.Register();
        Client.Content.PlayerCardContent.Register();
        Client.Content.FriendsContent.Register();
        var profile = TBComponent.GetInstance<TBPlayerProfile>()!;
        host.Frame();
        var addButton = Find(profile, TBPlayerProfile.AddButton).GetComponent<Engine.ButtonWidget>()!;
        var removeButton = Find(profile, TBPlayerProfile.RemoveButton).GetComponent<Engine.ButtonWidget>()!;
        // Neither button can be pressed before the data arrives. UpdatePlayerInfo enables both and
        // hides the unwanted one through its active state.
        Assert.Equal((false, false), (addButton.IsEnabled, removeButton.IsEnabled));

        // The data below carries no friendship status, so it has to be set beforehand.
        profile.playerID = "p9";
        profile.SetStatus(status);
        // Formatting drops the fraction of a second, which makes the time slightly older: the
        // 10-minute row stays outside the limit and the 9-minute row well inside.
        string? lastPlayed = minutesAgo is double m
            ? TBCore.UTCNow().AddMinutes(-m).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)
            : null;
        profile.UpdatePlayerInfo(new TBNetworkPlayer.PlayerInfoData
        {
            Name_Public = "Ana Sousa", Level_Label = "EMERALD 23", Coins = 1500000f, Friends = friends, Last_Played = lastPlayed, Game_Name = "Tessove",
        });

        Assert.Equal(("1.5m", "0", "0"), (Text(profile, "Balance"), Text(profile, "Value1"), Text(profile, "Value4")));
        Assert.Equal((playing, request), (Text(profile, "Status"), Text(profile, "RequestStatus")));
        Assert.Equal((smiley, add, remove), (Find(profile, "Smiley").ActiveSelf, addButton.SceneObject.ActiveSelf, removeButton.SceneObject.ActiveSelf));
        Assert.Equal((true, true), (addButton.IsEnabled, removeButton.IsEnabled));
        var card = Find(profile, TBPlayerProfile.CardChild).GetComponent<TBPlayerCard>()!;
        Assert.Equal(("p9", "Ana S", "23"), (card.playerID, card.DisplayName, Text(profile, "Player Level")));
        // The card inside the popup must not count as the shared TBPlayerCard instance.
        Assert.False(TBComponent.InstanceExists<TBPlayerCard>());
    }
}
