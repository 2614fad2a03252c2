using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Reels;
using Client.Tests.Reels;
using Client.Titles;
using Engine;

namespace Client.Tests.Titles;

/// <summary>The screen set of the feature-steps scene: the feature dialog of the base and a pick screen template.</summary>
public class StepsScreens : TBBaseScreens
{
    public StepsPick? pickFeature;
}

public class StepsGameplay : DefaultGameplay<StepsScreens>
{
}

/// <summary>
/// A pick screen as the titles write them: it holds the spin button from its start; <see cref="Finish"/> ends the
/// hold and releases the screen, as a pick does once it has applied its values.
/// </summary>
public class StepsPick : TBComponent
{
    protected override void OnStart()
    {
        base.OnStart();
        TitleFeatureSteps.Hold(this);
    }

    public void Finish()
    {
        TitleFeatureSteps.Release(this);
        Release();
    }
}

/// <summary>
/// A spin button whose press turns a standing feature dialog into the pick screen. The press that the base would
/// spin is counted instead (the reels themselves are not part of these steps).
/// </summary>
public class StepsSpinReelset : DefaultSpinReelset<StepsGameplay>
{
    [NotSetting] public int spins;
    [NotSetting] public bool fade = true;

    public override void OnSpin()
    {
        StepsScreens? screens = GetInstance<StepsScreens>(false, true);
        if (TitleFeatureSteps.ReleaseDialogAndOpen<TBFeatureDialog, StepsPick>(screens == null ? null : screens.pickFeature, fade)) return;
        spins++;
    }
}

/// <summary>
/// The scene the shared feature steps are tried in: a screen set with a feature dialog and a pick template, the spin
/// button (an image button under it), the main reel set whose scatter "S" has a win animation, and a second active
/// reel set beside it.
/// </summary>
public sealed class FeatureStepsScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly StepsScreens Screens;
    public readonly StepsSpinReelset Button;
    public readonly TestReelset Main;
    public readonly TestReelset Side;

    public FeatureStepsScene()
    {
        ClientContentTypes.Register();
        TBSharedData.playerBalance.Value = 1000000.0;

        Screens = new SceneObject("Screens").AddComponent<StepsScreens>();
        var dialog = SceneObject.NewTemplate("FeatureDialog");
        Screens.featureDialog = dialog.AddComponent<TBFeatureDialog>();
        var pick = SceneObject.NewTemplate("PickFeature");
        Screens.pickFeature = pick.AddComponent<StepsPick>();

        var button = new SceneObject("SpinButton");
        button.AddComponent<BoxCollider>();
        button.AddComponent<ButtonWidget>();
        Button = button.AddComponent<StepsSpinReelset>();

        Main = new TestReelset("A,K,S$");
        // The scatter's win animation: five frames of a definition file over two textures.
        var frames = new Material("scatter win") { Shader = MaterialLook.SpriteSheet, RenderQueue = TestReelset.SourceQueue };
        frames.SetTexture("_MainTex", new Texture(512, 256, "scatter_a"));
        frames.SetTexture("_MainTex1", new Texture(256, 128, "scatter_b"));
        string definition = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "reels", "Fixtures", "coin_frames.xml"));
        Main.Symbols.GetSymbolData("S")!.animation = new SpriteSheet { material = frames, definition = new TextAsset("scatter_frames", definition) };
        string[] strips = ["A,S,K,S,A", "S,S,A,K,K", "K,A,S,A,S"];
        Main.Reelset.ReelsCount = strips.Length;
        for (int r = 0; r < strips.Length; r++) Main.SetStrip(r, strips[r]);
        Side = new TestReelset("A,K,S$", "S,S,S", "S,S,S", "S,S,S");
        var active = new List<Reelset> { Main.Reelset, Side.Reelset };
        TBSharedData.GetAllActiveReelsets = () => active;
        Host.Frame();
        Assert.True(ButtonActive, "the spin button is inactive from the start");
    }

    /// <summary>Opens the feature dialog from the screen set's template at once and runs its first frame.</summary>
    public TBFeatureDialog OpenDialog()
    {
        TBFeatureDialog dialog = TBComponent.GetInstance(Screens.featureDialog)!;
        Host.Frame();
        return dialog;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 5.0)
    {
        double until = Time.ElapsedAsDouble + seconds;
        while (!condition())
        {
            Assert.True(Time.ElapsedAsDouble < until, "waited " + seconds + " s for " + what);
            Host.Frame();
        }
    }

    public int PickScreens => TBComponent.GetInstances<StepsPick>() is { } list ? list.Count : 0;

    public bool ButtonActive => Button.imgBtn != null && Button.imgBtn.IsEnabled;

    public void Dispose() => Host.Dispose();
}
