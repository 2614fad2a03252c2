/*
 * Checks the friend texts at their edges: seven characters are shown whole, the eighth brings the
 * cut and two dots, null reads NULL, and a count of one takes the singular.
 */
using Client.Social;

namespace Client.Tests.Social;

public class FriendTextsTests
{
    [Theory]
    [InlineData("Abcdefgh", "Abcdefg..")]
    [InlineData("Abcdefg", "Abcdefg")]
    [InlineData("", "")]
    [InlineData(null, "NULL")]
    public void NamesAreCutAfterSevenCharacters(string? name, string shown) => Assert.Equal(shown, FriendTexts.ShownName(name));

    [Theory]
    [InlineData(1, "1 FRIEND ONLINE")]
    [InlineData(0, "0 FRIENDS ONLINE")]
    [InlineData(2, "2 FRIENDS ONLINE")]
    public void TheOnlineCount(int online, string text) => Assert.Equal(text, FriendTexts.OnlineCount(online));
}
