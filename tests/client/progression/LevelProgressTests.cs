/*
 * Checks what a "New Level" message leads to: the reward is held back from the balance, the popup
 * of the level's tier opens, the reward is paid, and the message ends up read. Host prepares the
 * scene, templates, services and starting balance, NewLevel builds the message, and most tests
 * give it straight to HandleMessage and then advance the host. The balance, the services and the
 * pending message are static or shared state, so each test makes a new host and sets what it needs
 * first. Other tests cover failed openings, the music and the bundled popups.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Progression;

/// <summary>
/// Each tier has its own popup class, and the tests find whichever is open through the common base
/// TBLevelProgressQuarn.
/// </summary>
public sealed class LevelProgressTests
{
    /// <summary>
    /// Serves as both the analytics and the attribution service and writes to one list, so a test
    /// can check the order of the two reports as well as their content. The empty methods take
    /// calls that the tests do not look at.
    /// </summary>
    private sealed class Sinks : IMobileAnalytics, IInstallAttribution
    {
        public readonly List<string> events = new();
        public void LevelUp(long level) => events.Add("level " + level);
        /// <summary>
        /// The three keys are read by index, so a report that lacks one of them fails instead of
        /// being recorded half empty.
        /// </summary>
        public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
            events.Add(eventName + " " + values["af_level"] + "|" + values["af_param_1"] + "|" + values["af_param_2"]);
        public void EarnVirtualCurrency(string value, string currencyName) { }
        public void SpendVirtualCurrency(string itemName, string currencyName, string value) { }
        public void PresentOffer(string itemId, string itemName, string itemCategory, long quantity, string locationId) { }
        public void AppOpen() { }
        public void SetCustomerUserId(string playerId) { }
    }

    /// <summary>
    /// The host is made first because World.Current and ClientServices.Current are used after it.
    /// The scene's name matters: it comes back in the attribution event. The caller disposes the
    /// returned host.
    /// </summary>
    private static HeadlessHost Host(Sinks sinks, double balance)
    {
        var host = new HeadlessHost();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        ClientServices.Current.MobileAnalytics = sinks;
        ClientServices.Current.Attribution = sinks;
        TBSharedData.playerBalance.Value = balance;
        // Starts as true so that a test can see the payment switch it to false, the sign that the
        // balance is counted up.
        TBSharedData.instantBalance = true;
        return host;
    }

    /// <summary>
    /// Shared by the tests of the class and raised for each message, so no two messages have the
    /// same creation time and a later one is always newer. xUnit runs the tests of one class one
    /// after another, so a plain increment is enough.
    /// </summary>
    private static long created = 5000;

    /// <summary>
    /// The body is JSON whose numbers are written as strings. The far expiry time keeps a message
    /// from running out while the host's clock advances.
    /// </summary>
    private static TBNetworkCore.MessageData NewLevel(string level, string coins) => new()
    {
        Created_Time = ++created, Expiry_Time = long.MaxValue, Subject = "New Level",
        Message = "{\"Level\":\"" + level + "\",\"Coins\":\"" + coins + "\",\"Gems\":\"0\",\"Maximum_Bet\":\"500\",\"Unlocks\":[]}",
    };

    private static string Text(TBLevelProgressQuarn popup, string path) =>
        popup.Transform.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// The balance already contains the reward when the message arrives, so 5000 is held back from
    /// 12,000 and 7000 shows. A reward of 20,000 is more than the balance, so nothing is held back
    /// and the later payment gives 32,000. The level number gains a tier offset for analytics, 1007
    /// for sapphire 7 and 4003 for highroller 3, while attribution gets the tier's rank, 2 and 5.
    /// </summary>
    [Theory]
    [InlineData("RUBY 1", "5000", 12000, 7000, typeof(TBLevelProgressRuby), "1", 1L, "1")]
    [InlineData("highroller 3", "5000", 12000, 7000, typeof(TBLevelProgressDiamondElite), "3", 4003L, "5")]
    [InlineData("SAPPHIRE 7", "20000", 12000, 12000, typeof(TBLevelProgressSapphire), "7", 1007L, "2")]
    public void ALevelUpHoldsTheRewardBackOpensItsTierAndPaysItAfterTwoSeconds(string level, string coins, double balance,
        double atOpening, Type tier, string number, long analyticsLevel, string afLevel)
    {
        var sinks = new Sinks();
        using var host = Host(sinks, balance);
        var msg = NewLevel(level, coins);
        Assert.True(TBLevelProgressQuarn.HandleMessage(msg));
        host.Frames(3);
        var popup = TBComponent.GetInstance<TBLevelProgressQuarn>(false);
        Assert.NotNull(popup);
        Assert.Equal(tier, popup!.GetType());
        Assert.Equal(atOpening, TBSharedData.playerBalance.Value);
        Assert.Equal(coins, Text(popup, TBLevelProgressQuarn.RewardLabelPath));
        Assert.Equal(number, Text(popup, TBLevelProgressQuarn.LevelLabelPath));
        // By the time the popup is up, the message is marked as read and the pending slot is
        // empty, so a next level-up can take its place.
        Assert.True(TBPlayerMessage.IsViewed(msg));
        Assert.Null(TBLevelProgressQuarn.progressMsg);
        Assert.Equal(new[] { "level " + analyticsLevel, "af_level_achieved " + afLevel + "|" + level + "|Tessove" }, sinks.events);

        // The times count from the opening: unpaid at 1.8 s, paid at 2.2 s, still open at 5.8 s
        // and gone at 6.4 s.
        host.AdvanceSeconds(1.8);
        Assert.Equal(atOpening, TBSharedData.playerBalance.Value);
        host.AdvanceSeconds(0.4);
        Assert.Equal(atOpening + double.Parse(coins, System.Globalization.CultureInfo.InvariantCulture), TBSharedData.playerBalance.Value);
        Assert.False(TBSharedData.instantBalance);          // counted up
        host.AdvanceSeconds(3.6);
        Assert.True(TBComponent.InstanceExists<TBLevelProgressQuarn>());
        host.AdvanceSeconds(0.6);
        Assert.False(TBComponent.InstanceExists<TBLevelProgressQuarn>());
        // Read again after closing, since the closing also pays a reward that is still owed and
        // must not pay this one twice.
        Assert.Equal(atOpening + double.Parse(coins, System.Globalization.CultureInfo.InvariantCulture), TBSharedData.playerBalance.Value);
    }

    [Fact]
    public void ClosingBeforeThePaymentPaysAtOnceAndOnlyOnce()
    {
        using var host = Host(new Sinks(), 12000);
        TBLevelProgressQuarn.HandleMessage(NewLevel("RUBY 1", "5000"));
        host.Frames(3);
        var popup = TBComponent.GetInstance<TBLevelProgressQuarn>(false)!;
        Assert.Equal(7000, TBSharedData.playerBalance.Value);
        // Released well before the two seconds are up, so the closing has to pay: 7000 + 5000 =
        // 12,000. The 3 s that follow pass the time of the usual payment and must add nothing.
        popup.Release();
        host.Frames(2);
        Assert.Equal(12000, TBSharedData.playerBalance.Value);
        host.AdvanceSeconds(3);
        Assert.Equal(12000, TBSharedData.playerBalance.Value);
    }

    /// <summary>
    /// One row stays in the same tier and so uses the same popup class twice, the other moves on to
    /// a different class.
    /// </summary>
    [Theory]
    [InlineData("RUBY 1", "RUBY 2")]
    [InlineData("RUBY 3", "EMERALD 1")]
    public void TwoLevelUpsOpenTwoPopupsOneAfterTheOther(string first, string second)
    {
        using var host = Host(new Sinks(), 100000);
        // Here the messages go through the queue, so the handler has to be registered; the other
        // tests call it themselves.
        TBPlayerMessage.RegisterHandler(TBLevelProgressQuarn.HandleMessage);
        var a = NewLevel(first, "1000");
        var b = NewLevel(second, "2000");
        TBPlayerMessage.messageQueue.AddRange(new[] { a, b });
        var shown = new List<string>();
        // The limit of 900 frames makes the test fail, not hang, if the second popup never comes.
        for (int i = 0; i < 900 && shown.Count < 2; i++)
        {
            TBPlayerMessage.ProcessMessages();
            host.Frame();
            var popup = TBComponent.GetInstance<TBLevelProgressQuarn>(false);
            // A popup stays open for many frames, so a level is noted only when it differs from
            // the last one. A popup without its message yet is passed over.
            if (popup != null && popup.msgData != null && (shown.Count == 0 || shown[^1] != popup.msgData.Level)) shown.Add(popup.msgData.Level!);
        }
        Assert.Equal(new[] { first, second }, shown);
        Assert.True(TBPlayerMessage.IsViewed(a) && TBPlayerMessage.IsViewed(b));
    }

    /// <summary>A level-up of <paramref name="level"/> ends with no popup, its message read and the balance as it was.</summary>
    private static void EndsWithoutPopup(HeadlessHost host, string level, double balance)
    {
        // If the 5000 held back were not returned, a balance of 12,000 would end at 7000.
        var msg = NewLevel(level, "5000");
        TBLevelProgressQuarn.HandleMessage(msg);
        host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBLevelProgressQuarn>());
        Assert.Null(TBLevelProgressQuarn.progressMsg);
        Assert.True(TBPlayerMessage.IsViewed(msg));
        Assert.Equal(balance, TBSharedData.playerBalance.Value);
    }

    [Fact]
    public void ATierWhosePopupCannotOpenEndsLikeAnUnknownTierAndTheNextLevelUpShows()
    {
        var sinks = new Sinks();
        // Built by hand and not through Host, because Host registers the templates that must be
        // missing at first.
        using var host = new HeadlessHost();
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        TBSharedData.playerBalance.Value = 12000;
        TBSharedData.instantBalance = true;
        // A network component is needed here so that its updateBalance flag can be read after the
        // failed opening.
        var network = new SceneObject("Network").AddComponent<TBNetworkCore>();
        TBNetworkCore.instance = network;
        // No popup templates: the ruby tier's popup cannot be made.
        EndsWithoutPopup(host, "RUBY 2", 12000);
        Assert.True(network.updateBalance, "the balance updates stayed paused");
        Assert.True(host.LoggedContaining("cannot be opened"));

        // With the templates there, a later level-up opens its popup.
        ClientContentTypes.Register();
        DialogTemplates.Register();
        // Uses the same host after the failure, so any pending message or open state left behind
        // would keep this popup away.
        TBLevelProgressQuarn.HandleMessage(NewLevel("RUBY 3", "5000"));
        Assert.True(host.RunUntil(() => TBComponent.InstanceExists<TBLevelProgressQuarn>(), 300), "the next level-up did not show");
    }

    [Fact]
    public void AnUnknownTierEndsCleanly()
    {
        var sinks = new Sinks();
        using var host = Host(sinks, 12000);
        // GOLD matches no tier, so besides the missing popup there must be no report to analytics
        // or attribution either.
        EndsWithoutPopup(host, "GOLD 2", 12000);
        Assert.Empty(sinks.events);
    }

    /// <summary>
    /// The popup plays its sound only when it has a message. The rows with the music stopped check
    /// that closing does not start a tune that was not playing before.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ThePopupPausesTheMusicForItsSoundAndResumesItWhenItCloses(bool withMessage, bool musicPlaying)
    {
        using var host = Host(new Sinks(), 12000);
        var music = new SceneObject("Music").AddComponent<TBMusicSource>();
        SoundClip tune = LevelUpContent.BuildLevelUpSound();
        music.PlaySound(tune, loop: true);
        // The tune is started and then stopped, so the source has a clip that could be resumed by
        // mistake.
        if (!musicPlaying) music.StopSound(-1);
        host.Frame();

        if (withMessage) TBLevelProgressQuarn.HandleMessage(NewLevel("RUBY 1", "5000"));
        else TBComponent.GetInstance<TBLevelProgressRuby>();
        host.Frames(3);
        Assert.True(TBComponent.InstanceExists<TBLevelProgressRuby>());
        Assert.False(music.IsPlaying(-1));
        // The sound runs on the music component's effect source, apart from the tune, so the two
        // can be checked separately.
        AudioSource effect = music.GetEffectSource()!;
        Assert.Equal(withMessage, effect.IsPlaying);
        if (withMessage) Assert.Equal("level_up", effect.clip!.Name);

        TBComponent.ReleaseInstance<TBLevelProgressRuby>();
        host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBLevelProgressQuarn>());
        Assert.False(effect.IsPlaying);                      // the sound ends with the popup
        // The music returns to the state it had before the popup, playing or silent.
        Assert.Equal(musicPlaying, music.IsPlaying(-1));
    }

    /// <summary>
    /// Builds each popup from the JSON text in the bundle, not from the registered templates, and
    /// checks the paths that the popup code uses to find its labels.
    /// </summary>
    [Theory]
    [InlineData("LevelProgressRuby", typeof(TBLevelProgressRuby))]
    [InlineData("LevelProgressSapphire", typeof(TBLevelProgressSapphire))]
    [InlineData("LevelProgressEmerald", typeof(TBLevelProgressEmerald))]
    [InlineData("LevelProgressDiamond", typeof(TBLevelProgressDiamond))]
    [InlineData("LevelProgressDiamondElite", typeof(TBLevelProgressDiamondElite))]
    public void TheSharedBundleCarriesEachTierPopupWithItsLabelsAndSound(string bundleObject, Type tier)
    {
        // The host supplies the registered component types that the parsed objects need, and the
        // log that is read at the end.
        using var host = Host(new Sinks(), 0);
        string text = LobbyBundleContent.Files()[LobbyBundleContent.BundledResources + "/objects/" + bundleObject + ".json"];
        SceneObject root = SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]);
        Assert.Equal(bundleObject, root.Name);
        Assert.NotNull(root.GetComponent(tier));
        Assert.NotNull(root.Transform.Find(TBLevelProgressQuarn.RewardLabelPath)!.SceneObject.GetComponent<LabelWidget>());
        Assert.NotNull(root.Transform.Find(TBLevelProgressQuarn.LevelLabelPath)!.SceneObject.GetComponent<LabelWidget>());
        Assert.Equal("level_up", root.GetComponent<AudioSource>()!.clip!.Name);
        // Anything above Info while the popup is built counts as a failure, even if all the parts
        // were found.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }
}
