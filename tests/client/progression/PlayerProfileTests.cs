using Client.Progression;

namespace Client.Tests.Progression;

public class PlayerProfileTests
{
    [Theory]
    [InlineData(1500000f, "1.5m")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1k")]
    [InlineData(2500000000f, "2.5b")]
    [InlineData(1234f, "1.23k")]
    [InlineData(0f, "0")]
    public void BalancesAreShort(float coins, string expected) => Assert.Equal(expected, TBPlayerProfile.FormatBalance(coins));

    [Theory]
    [InlineData("no", "Friends", "", false, true, false)]
    [InlineData("yes", "Friends", "", true, false, true)]
    [InlineData("yes", "Waiting on You", "Accept friendship ?", false, true, false)]
    [InlineData("yes", "Waiting on Them", "Waiting for response.", false, false, true)]
    [InlineData("yes", "Not Friends", "", false, false, true)]
    public void TheFriendshipTable(string friends, string status, string request, bool smiley, bool add, bool remove) =>
        Assert.Equal((request, smiley, add, remove), TBPlayerProfile.Friendship(friends, status));

    [Theory]
    [InlineData("2026-03-01 11:51:00", "Currently playing: Tessove")]
    [InlineData("2026-03-01 11:50:00", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("yesterday-ish", "")]
    public void PlayingNowWithinTenMinutes(string? lastPlayed, string expected) =>
        Assert.Equal(expected, TBPlayerProfile.PlayingStatus(lastPlayed, "Tessove", new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
}
