using System.Collections;
using Client.Gameplay;
using Client.Reels;
using Client.Shell;
using Client.Framework;

namespace Client.Titles;

/// <summary>
/// Steps the server-evaluated feature titles share around their feature screens: the spin press that turns a standing
/// feature dialog into the title's pick screen, the trigger announcement of a network that asks the server nothing
/// before the feature starts, and the hold that keeps the player from spinning while a pick screen stands.
/// </summary>
public static class TitleFeatureSteps
{
    /// <summary>
    /// For a spin button's <c>OnSpin</c>: when a <typeparamref name="TDialog"/> stands, it is released and the screen
    /// opens from <paramref name="template"/> (through a fade, or at once when <paramref name="fade"/> is false), and
    /// no spin starts: true. While a fade that makes a <typeparamref name="TScreen"/> has not made it yet, a press opens
    /// nothing and starts no spin either: true. Otherwise false, and the press spins as the base does.
    /// </summary>
    public static bool ReleaseDialogAndOpen<TDialog, TScreen>(TScreen? template, bool fade = true)
        where TDialog : TBComponent
        where TScreen : TBComponent
    {
        if (ScreenOpening<TScreen>()) return true;
        if (!TBComponent.ReleaseInstance<TDialog>()) return false;
        if (template == null)
        {
            Log.Error("The " + typeof(TDialog).Name + " went, but there is no " + typeof(TScreen).Name + " template to open");
            return true;
        }
        if (fade) TBTransition.CreateTransition<TBFadeTransition, TScreen>(template);
        else TBComponent.GetInstance(template);
        return true;
    }

    /// <summary>True while a transition that is to make a <typeparamref name="TScreen"/> from its template has not made it.</summary>
    public static bool ScreenOpening<TScreen>() where TScreen : TBComponent
    {
        List<TBTransition>? transitions = TBComponent.GetInstances<TBTransition>();
        if (transitions == null) return false;
        for (int i = 0; i < transitions.Count; i++)
        {
            TBTransition t = transitions[i];
            if (t.IsDestroying || !t.mustCreateInstance || t.creationFailed) continue;
            TBComponent? template = t.objectTemplate;
            if (template != null && typeof(TScreen).IsAssignableFrom(template.GetType()) && t.objectInstance == null) return true;
        }
        return false;
    }

    /// <summary>
    /// For a network's <c>AddFeature</c> that sends no request: every visible cell of the first active reel set that
    /// shows <paramref name="symbol"/> plays its win animation; after <paramref name="seconds"/> of game time
    /// <paramref name="onSuccess"/> runs once.
    /// </summary>
    public static IEnumerator Announce(int symbol, float seconds, Action? onSuccess)
    {
        Reelset? first = FirstActiveReelset();
        if (first != null) first.AnimateSymbol(symbol, -1, -1);
        else Log.Warning("No active reel set shows the feature's symbol " + symbol.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (seconds > 0f) yield return new WaitSeconds(seconds);
        onSuccess?.Invoke();
    }

    /// <summary>The first of the active reel sets (the main one), or none.</summary>
    public static Reelset? FirstActiveReelset()
    {
        FetchReelsets? fetch = TBSharedData.GetAllActiveReelsets;
        List<Reelset>? active = fetch == null ? null : fetch();
        if (active == null) return null;
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i] != null) return active[i];
        }
        return null;
    }

    /// <summary>
    /// Keeps the player from spinning while <paramref name="screen"/> stands: the screen blocks like a modal dialog
    /// and the spin button stays inactive while it does. The hold ends with <see cref="Release"/>, or when the screen's
    /// object is destroyed. Holding twice is holding once.
    /// </summary>
    public static void Hold(TBComponent screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (screen == null) return;
        screen.BlockModal = true;
        BaseSpinReelset? button = TBComponent.GetInstance<BaseSpinReelset>(false, true);
        if (button != null) button.RegisterStateUpdater(screen.CheckBlockModal, true);
        if (screen.GetComponent<FeatureScreenHold>() == null) screen.SceneObject.AddComponent<FeatureScreenHold>().screen = screen;
    }

    /// <summary>
    /// Ends the hold of <paramref name="screen"/>: it no longer blocks and the spin button looks again (active unless
    /// something else holds it). A screen that presses spin when it ends releases first.
    /// </summary>
    public static void Release(TBComponent screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Also for a screen whose object is going: the mark is a plain field.
        if (screen.CheckBlockModal()) screen.BlockModal = false;
        BaseSpinReelset? button = TBComponent.GetInstance<BaseSpinReelset>(false, true);
        if (button != null) button.Activate(false);
    }
}

/// <summary>Sits on a held feature screen's object and ends the hold when that object is destroyed.</summary>
internal sealed class FeatureScreenHold : Component
{
    /// <summary>The screen whose hold this ends.</summary>
    [NotSetting] public TBComponent? screen;

    protected override void OnDestroy()
    {
        TBComponent? held = screen;
        screen = null;
        if ((object?)held != null) TitleFeatureSteps.Release(held);
    }
}
