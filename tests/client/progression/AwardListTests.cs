/*
 * Checks how the static award state is filled from three sources: the reply with won counts as
 * numbers, the reply with won flags, and the string table named by awardsListName. Each build
 * replaces TBAward.awards, which is keyed by award name, while awardsWon is recounted from a reply
 * but left alone by the string table build. The state is static, so both tests open a HeadlessHost
 * before touching it.
 */
using Client.Framework;
using Client.Progression;
using Engine;

namespace Client.Tests.Progression;

/// <summary>The award map built from the two award replies and from the title's string table.</summary>
public sealed class AwardListTests
{
    [Fact]
    public void BothRepliesAreKeyedByTheTrimmedNamesAndCountTheirWonAwards()
    {
        using var host = new HeadlessHost();
        TBAward.BuildAwardsList(new TBAward.AwardsData
        {
            ["7"] = new TBAward.AwardInfo { Award_ID = "7", Name = "  Gold Rush ", Won = 1, Coins = 100f },
            ["8"] = new TBAward.AwardInfo { Award_ID = "8", Name = "Lucky Seven", Won = 0, Coins = 700f },
        });
        Assert.Equal(["Gold Rush", "Lucky Seven"], TBAward.awards!.Keys);
        Assert.Equal(("7", 1), (TBAward.awards["Gold Rush"].Award_ID, TBAward.awardsWon));

        TBAward.BuildAwardsListSS(new TBAward.AwardsDataSS
        {
            ["a1"] = new TBAward.AwardInfoSS { name = "a1", game_name = " Crown Jewels\t", coins = 25000f, won = true, won_time = 42 },
            ["a2"] = new TBAward.AwardInfoSS { name = "a2", game_name = "Jewel Collector", coins = 5000f, won = true, won_time = 43 },
            ["a3"] = new TBAward.AwardInfoSS { name = "a3", game_name = "Tessove Legend", coins = 20000f },
        });
        // The reply's own key, a1, is dropped: the map is keyed by the trimmed game_name, while
        // Award_ID keeps the raw text with its space and tab. The count is 2 and not 3, so the one
        // win of the first reply isn't carried over.
        TBAward.AwardInfo crown = TBAward.awards!["Crown Jewels"];
        Assert.Equal(["Crown Jewels", "Jewel Collector", "Tessove Legend"], TBAward.awards.Keys);
        Assert.Equal((" Crown Jewels\t", 25000f, 1, 42L, 2), (crown.Award_ID, crown.Coins, crown.Won, crown.Won_Time, TBAward.awardsWon));

        TBAward.BuildAwardsListSS(null);
        Assert.Null(TBAward.awards);
        Assert.Equal(0, TBAward.awardsWon);
    }

    [Fact]
    public void TheOfflineListHasEveryKeyOfTheTitlesTableUnwonAt1000CoinsAndKeepsTheWonCount()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("other", "{\"Elsewhere\": {\"en\": \"x\"}}", false);
        TBStrings.loadStringData("title-awards", "{\"Gold Rush\": {\"en\": \"a\"}, \"Lucky Seven\": {\"en\": \"b\"}}", false);
        TBAward.awardsListName = "title-awards";
        // A count of 3 matches nothing in the two-key table, so a build that recounted would show.
        TBAward.awardsWon = 3;
        TBAward.BuildAwardsListStrings();
        Assert.Equal(["Gold Rush", "Lucky Seven"], TBAward.awards!.Keys);
        Assert.All(TBAward.awards.Values, a => Assert.Equal((a.Name, 0, 1000f), (a.Award_ID, a.Won, a.Coins)));
        Assert.Equal(3, TBAward.awardsWon);
    }
}
