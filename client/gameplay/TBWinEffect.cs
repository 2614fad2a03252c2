using System.Collections;
using System.Numerics;
using Client.Framework;
using Client.Shell;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// The big-win overlay: a modal overlay with a sound, the win amount, a short spin block and an automatic dismissal,
/// shown over the reel set when the spin flow finds a win big. Every overlay is also registered as "TBWinEffect".
/// It blocks spinning for <see cref="blockTime"/> seconds; after <see cref="activeTime"/> seconds its children hide
/// and it closes as soon as the win count is complete; a press of spin releases it earlier (the spin button does that).
/// While it exists the win display shows its "BigWinFX".
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBWinEffect : TBComponent
{
    /// <summary>The named overlays in the order of the random choice.</summary>
    public static readonly Type[] NamedOverlays =
    [
        typeof(TBAmazingWin), typeof(TBAwesomeWin), typeof(TBBigWin), typeof(TBHugeWin),
        typeof(TBMassiveWin), typeof(TBSeenBetter), typeof(TBSensationalWin),
    ];

    /// <summary>The label format of the win.</summary>
    public const string WinFormat = "###,###,###,##0";

    /// <summary>The x scale of a reel set's parent below which (÷ this) the overlay is drawn at half size.</summary>
    public const float FullWidth = 940f;

    /// <summary>The reel set the overlay belongs to.</summary>
    [NotSetting] public Reelset? currentReelset;

    /// <summary>The win shown.</summary>
    [NotSetting] public float currentWin;

    /// <summary>The sound of the overlay.</summary>
    public SoundClip? soundEffect;

    /// <summary>Pause the music while the overlay's sound plays.</summary>
    public bool pauseBackground = true;

    /// <summary>Loop the sound.</summary>
    public bool loopSound;

    /// <summary>Keep the template's position instead of moving over the reel set.</summary>
    public bool fixedPosition;

    /// <summary>Shows <see cref="currentWin"/>.</summary>
    public LabelWidget? winLabel;

    /// <summary>Seconds during which spinning is blocked.</summary>
    public float blockTime = 1.0f;

    /// <summary>Seconds before the overlay may close.</summary>
    public float activeTime = 4.0f;

    /// <summary>Spinning is blocked by this overlay.</summary>
    [NotSetting] public bool _block;

    // The one delegate of the spin block, so that the spin button finds it again.
    private Func<bool>? blockingSpin;

    /// <summary>
    /// The entry point for title code that wants a big-win overlay: the gameplay's own choice first (from its screen
    /// set), else one of the seven named overlays by a uniform draw (taken from the registry or created from its
    /// template); the overlay is placed over the centre of <paramref name="r"/> (not moved without one) and given the
    /// reel set and the win. Null when none could be made.
    /// </summary>
    public static TBWinEffect? GenerateWinEffect(Reelset? r, float winValue)
    {
        TBWinEffect? overlay = null;
        IDefaultGameplay? gameplay = GetInstance("DefaultGameplay") as IDefaultGameplay;
        if (gameplay != null)
        {
            gameplay.GenerateWinEffect(r, winValue);
            overlay = GetInstance<TBWinEffect>(false);
        }
        if (overlay == null)
        {
            int index = Chance.Range(0, NamedOverlays.Length);
            overlay = NamedOverlay(index);
        }
        if (overlay == null) return null;
        overlay.AdjustPosition(r, new Vector3(0.5f, 0.5f, 0f));
        overlay.currentReelset = r;
        overlay.currentWin = winValue;
        return overlay;
    }

    /// <summary>The named overlay of that index (0 … 6) from the registry, or created from its template.</summary>
    public static TBWinEffect? NamedOverlay(int index) => index switch
    {
        0 => GetInstance<TBAmazingWin>(),
        1 => GetInstance<TBAwesomeWin>(),
        2 => GetInstance<TBBigWin>(),
        3 => GetInstance<TBHugeWin>(),
        4 => GetInstance<TBMassiveWin>(),
        5 => GetInstance<TBSeenBetter>(),
        6 => GetInstance<TBSensationalWin>(),
        _ => null,
    };

    /// <summary>True while this overlay blocks spinning.</summary>
    public bool BlockingSpin() => _block;

    /// <summary>
    /// Places the overlay over the point <paramref name="pos"/> of the reel set ((0.5, 0.5, 0) is its centre) and
    /// draws it at half size when the reel set's parent is narrow (its x scale ÷ 940 below 0.5), else at full size.
    /// Nothing with <see cref="fixedPosition"/> or without a reel set; the size stays when the reel set has no parent.
    /// </summary>
    public virtual void AdjustPosition(Reelset? r, Vector3 pos)
    {
        if (fixedPosition || r == null) return;
        Transform.LocalPosition = MoveToReelsetPosition(r, pos);
        Transform? parent = r.Transform.Parent;
        if (parent == null) return;
        float s = parent.LocalScale.X / FullWidth < 0.5f ? 0.5f : 1f;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Released before it came up (a spin press in its first frame): no sound, no block.
        if (this.isNull()) return;
        if (soundEffect != null)
        {
            TBMusicSource? music = TBMusicSource.instance;
            if (music != null)
            {
                if (pauseBackground) music.Pause();
                music.PlaySound(soundEffect, loopSound, true, SceneObject, 1f);
            }
        }
        if (winLabel != null) winLabel.text = NumberPattern.Format(currentWin, WinFormat);
        StartRoutine(Dismiss(), nameof(Dismiss));
        // The win display has no template of its own to be made from; a scene without one shows no glow.
        TBPlayerWin? display = GetInstance<TBPlayerWin>(false);
        if (display != null) display.ShowBigWinFX();
        StartRoutine(BlockSpin(), nameof(BlockSpin));
    }

    /// <summary>
    /// Blocks spinning for <see cref="blockTime"/> seconds: the spin button stays inactive through a self-removing
    /// state updater, and looks again when the time is up.
    /// </summary>
    public IEnumerator BlockSpin()
    {
        _block = true;
        blockingSpin ??= BlockingSpin;
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.RegisterStateUpdater(blockingSpin, true);
        yield return new WaitSeconds(blockTime);
        _block = false;
        button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.Activate(false);
    }

    /// <summary>
    /// Waits <see cref="activeTime"/> seconds, hides every direct child, then closes as soon as the gameplay's win
    /// count is complete (checked once a frame; without a gameplay at once).
    /// </summary>
    public virtual IEnumerator Dismiss()
    {
        yield return new WaitSeconds(activeTime);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) child.SetActive(false);
        }
        while (!CountCompleted()) yield return null;
        Release();
    }

    private static bool CountCompleted()
    {
        IDefaultGameplay? gameplay = GetInstance("DefaultGameplay") as IDefaultGameplay;
        return gameplay == null || gameplay.WinCounterCompleted();
    }

    /// <summary>Resumes the music its sound paused, then ends the overlay.</summary>
    public override void Release()
    {
        if (soundEffect != null && pauseBackground)
        {
            TBMusicSource? music = TBMusicSource.instance;
            if (music != null) music.Resume();
        }
        base.Release();
        EndBlock();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TBPlayerWin? display = GetInstance<TBPlayerWin>(false);
        if (display != null) display.HideBigWinFX();
        EndBlock();
    }

    /// <summary>An overlay that goes within its block time lets the spin button look again at once, so that the spin
    /// of the press that released it is not refused.</summary>
    private void EndBlock()
    {
        if (!_block) return;
        _block = false;
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.Activate(false);
    }
}

/// <summary>The "amazing win" overlay.</summary>
[TBTemplate("templates/WinEffects/AmazingWin")]
public class TBAmazingWin : TBWinEffect { }

/// <summary>The "awesome win" overlay.</summary>
[TBTemplate("templates/WinEffects/AwesomeWin")]
public class TBAwesomeWin : TBWinEffect { }

/// <summary>The "big win" overlay.</summary>
[TBTemplate("templates/WinEffects/BigWin")]
public class TBBigWin : TBWinEffect { }

/// <summary>The "huge win" overlay.</summary>
[TBTemplate("templates/WinEffects/HugeWin")]
public class TBHugeWin : TBWinEffect { }

/// <summary>The "massive win" overlay.</summary>
[TBTemplate("templates/WinEffects/MassiveWin")]
public class TBMassiveWin : TBWinEffect { }

/// <summary>The "seen better" overlay.</summary>
[TBTemplate("templates/WinEffects/SeenBetter")]
public class TBSeenBetter : TBWinEffect { }

/// <summary>The "sensational win" overlay.</summary>
[TBTemplate("templates/WinEffects/SensationalWin")]
public class TBSensationalWin : TBWinEffect { }
