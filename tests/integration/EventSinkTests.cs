using Engine;
using Client.Framework;
using Client.Protocol;
using Client.Social;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The events of the server client and the protocol reach the sinks on the services.</summary>
public sealed class EventSinkTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public EventSinkTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void A_gamble_step_records_the_spend_and_earn_events()
    {
        using var t = new GameHarness(fixture);
        var mobile = new RecordingMobileAnalytics();
        ClientServices.Current.MobileAnalytics = mobile;
        var play = GamesState.Of(t.Server).Play(t.Player.Id, "tessove");
        StandinSession device = t.Server.Sessions.All().Single(s => s.PlayerId == t.Player.Id);
        GameSessionRecord record = GamesState.Of(t.Server).Open(t.Server, device, play);
        // The open gamble and the client's finishPreviousSpinGamble below name the same spin,
        // "s77", and its Balance of 50 equals the stake passed to GambleWinSS.
        play.Gamble = new OpenGamble { SpinId = "s77", Balance = 50 };
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        t.Host.Frame();
        TBNetworkGame.sessionID = record.Id;
        TBSharedData.finishPreviousSpinGamble = "s77";
        TBSharedData.lastSpinType = "normal";
        // The scripted card equals the "R" the player picks, so the gamble is won and an earn
        // event follows the spend.
        GambleEndpoints.Settings(t.Server).ScriptedCards.Enqueue("R");

        bool ok = false;
        t.Run(t.Network.GambleWinSS(50f, "colours", "R", () => ok = true, null));

        Assert.True(ok);
        // The item name joins the loaded scene and lastSpinType: "Tessove" and "normal" give
        // "Tessove_normal".
        Assert.Equal("spend|Tessove_normal|credits|50", mobile.Events[0]);
        Assert.StartsWith("earn|", mobile.Events[1]);
        Assert.EndsWith("|credits", mobile.Events[1]);
    }

    [Fact]
    public void A_collect_bonus_claim_records_the_content_view_and_no_hit_leaves()
    {
        using var t = new GameHarness(fixture);
        var attribution = new RecordingAttribution();
        var sender = new RecordingHitSender();
        ClientServices.Current.Attribution = attribution;
        ClientServices.Current.Register<IWebAnalyticsSender>(sender);
        // The server client stored the opt-out when it was created.
        Assert.Equal(1, PreferenceStore.GetInt(Analytics.OptOutKey, -1));
        new SceneObject("Analytics").AddComponent<Analytics>();

        t.Run(t.Network.ClaimPlayerBonus());

        Assert.Equal(["af_content_view|af_content_type=player_bonus"], attribution.Events);
        Assert.True(sender.Disabled);
        // A hit may still reach the recorder, but one marked as sent must also be marked as made
        // while disabled.
        Assert.DoesNotContain(sender.Hits, h => h.Sent && !h.WhileDisabled);
        Assert.DoesNotContain(sender.Hits, h => h["eventAction"] == "Bonus claims");
    }

    public static TheoryData<string?, bool> StoredIds => new()
    {
        // the stored player id (null: the current player's) → handed over
        { "someone-else", true },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(StoredIds))]
    public void Another_player_is_handed_to_the_attribution_service(string? storedId, bool handedOver)
    {
        using var t = new GameHarness(fixture);
        var attribution = new RecordingAttribution();
        ClientServices.Current.Attribution = attribution;
        TBPreferences.SetString("id", storedId ?? t.Player.Id);

        t.Network.CheckPrefsReset();

        // A stored id equal to the current player's expects an empty list; a different one expects
        // the current player's id exactly once, not the stored one.
        Assert.Equal(handedOver ? [t.Player.Id] : [], attribution.CustomerIds);
    }
}
