using Client.Gameplay;
using Client.Progression;
using Client.Protocol;

namespace Tembrel.Harrovel;

/// <summary>
/// Harrovel's network component: a client-evaluated title on the fixed first-generation paths. Its normal spins take
/// the base road (the base form and the base reply); so do its free games until the title's treasure feature has an
/// endpoint of its own.
/// </summary>
public class GameNetwork : TBNetwork
{
    /// <summary>The spin id of the spin that triggered the feature; sent as "spin_id" of the feature request.</summary>
    public static string? featureSpinID;

    /// <summary>The feature id of the feature reply or the resume record; sent with every feature spin.</summary>
    public static string? featureID;

    static GameNetwork() => EngineReset.Register(() =>
    {
        featureSpinID = null;
        featureID = null;
    });

    /// <summary>Set by the scene only: a feature spin reports a pending feature.</summary>
    public bool zeppaPending;

    /// <summary>The per-spin fields of one queued spin: the base fields.</summary>
    public override void FillSpinData(ServerForm form, SpinDataTransport transport, bool late) => base.FillSpinData(form, transport, late);

    /// <summary>A report reply: the spin id, the next stops and the next strips, as the base reads them.</summary>
    public override void ProcessSpinResponse(BaseSpinResponse response, Reelset reelset) => base.ProcessSpinResponse(response, reelset);
}

/// <summary>Harrovel's game flow: the score awards of its win table.</summary>
public class Gameplay : DefaultGameplay<Screens>
{
    /// <summary>Set when the feature reply has been applied, so that the next feature start asks the server no more.</summary>
    [NotSetting] public bool forceFeature;

    /// <summary>The win table: award id and the shown win from which it is given, in table order.</summary>
    public static readonly (string Id, float From)[] WinAwards =
    [
        ("WIN-5K", 5000f),
        ("WIN-10K", 10000f),
        ("WIN-50K", 50000f),
        // The id stays as the server's award list names it; it is given from a shown win of 200000.
        ("WIN-250K", 200000f),
        ("WIN-500K", 500000f),
        ("WIN-750K", 750000f),
        ("WIN-1M", 1000000f),
        ("WIN-2M", 2000000f),
    ];

    public const string Gambles3 = "GAMBLES-3", Gambles5 = "GAMBLES-5";

    /// <summary>During a gamble the gamble awards, otherwise every row of the win table the shown win reaches.</summary>
    public override void CheckScoreAwards(float win)
    {
        if (InstanceExists<TBGamble>())
        {
            if (TBGamble.winsInARow > 2) TBAward.QueueAward(Gambles3);
            if (TBGamble.winsInARow > 4) TBAward.QueueAward(Gambles5);
            return;
        }
        for (int i = 0; i < WinAwards.Length; i++)
        {
            if (win >= WinAwards[i].From) TBAward.QueueAward(WinAwards[i].Id);
        }
    }
}

/// <summary>The reel-event handler of Harrovel's reel set: the awards after every completed spin.</summary>
public class EventHandler : DefaultEventHandler<Gameplay>
{
    /// <summary>Wins in a row: award id and the count it must exceed.</summary>
    public static readonly (string Id, int Above)[] RowAwards = [("WINSINROW-3", 2), ("WINSINROW-4", 3), ("WINSINROW-5", 4)];

    /// <summary>Spins played: award id and the spin count from which it is given.</summary>
    public static readonly (string Id, int From)[] SpinAwards =
    [
        ("SPINS-500", 500), ("SPINS-1000", 1000), ("SPINS-2000", 2000), ("SPINS-3000", 3000), ("SPINS-4000", 4000),
        ("SPINS-5000", 5000), ("SPINS-6000", 6000), ("SPINS-7000", 7000), ("SPINS-8000", 8000), ("SPINS-9000", 9000),
        ("SPINS-10000", 10000), ("SPINS-15000", 15000), ("SPINS-20000", 20000),
    ];

    public const string Retrigger = "RETRIGGER";

    public override void CheckAwards(Reelset reelset) => CheckAwards(TBSharedData.lastSpinType == "free" ? ScatterCount(reelset) : 0);

    /// <summary>The checks after a spin that showed <paramref name="scatters"/> free-games scatters.</summary>
    public void CheckAwards(int scatters)
    {
        for (int i = 0; i < RowAwards.Length; i++)
        {
            if (winsInARow > RowAwards[i].Above) TBAward.QueueAward(RowAwards[i].Id);
        }
        int spins = TBSharedData.totalGameSpins;
        for (int i = 0; i < SpinAwards.Length; i++)
        {
            if (spins >= SpinAwards[i].From) TBAward.QueueAward(SpinAwards[i].Id);
        }
        if (TBSharedData.lastSpinType != "free") return;
        // A count beyond the extra-games table takes its last entry, as the award of the games does.
        if (scatters >= minScatters && TableEntry(extraGamesBonus, scatters) > 0) TBAward.QueueAward(Retrigger);
    }
}

/// <summary>Harrovel's dialog templates; it adds none.</summary>
public class Screens : TBBaseScreens
{
}

/// <summary>Harrovel's gamble button.</summary>
public class PlayGamble : TBPlayGamble<Screens>
{
}

/// <summary>Harrovel's spin button: while a feature dialog stands, a press only releases it.</summary>
public class SpinReelset : DefaultSpinReelset<Gameplay>
{
    public override void OnSpin()
    {
        if (InstanceExists<TBFeatureDialog>())
        {
            ReleaseInstance<TBFeatureDialog>();
            return;
        }
        base.OnSpin();
    }
}
