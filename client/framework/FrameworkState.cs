namespace Client.Framework;

public sealed partial class ClientState
{
    /// <summary>The framework's instance registry, string tables, dialog order and the other framework state.</summary>
    internal FrameworkState Framework => LazyInitializer.EnsureInitialized(ref frameworkPart);

    private FrameworkState? frameworkPart;
}

/// <summary>
/// The framework's part of the world's state: the registry of component instances (and its pending and given-up
/// creations, the modal flag and its lookup caches), the scene-change flag and server time offset, the string
/// tables, the order of open dialogs, the cheat switches, the stored on/off states, the shared values' list, the
/// cursors alive, the announcing slider, the routine host and the preferences in use. The static names of the
/// framework's classes read and write it; the start values here are the ones every new world begins with.
/// </summary>
internal sealed class FrameworkState
{
    // ---- instance registry (TBComponent) ----
    public readonly OrderedDictionary<string, List<TBComponent>> instances = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> pendingInstances = new(StringComparer.Ordinal);
    public readonly HashSet<string> givenUpCreations = new(StringComparer.Ordinal);
    public bool modalExists;
    public readonly List<TBComponent> cleanupBuffer = new();
    public readonly List<string> emptyKeysBuffer = new();
    public readonly Dictionary<Type, string> keyCache = new();
    public readonly Dictionary<Type, Attribute[]> attributeCache = new();
    public readonly Dictionary<Type, string[]> registrationKeysCache = new();

    // ---- scene changes and time (TBCore) ----
    public bool loadingScene;
    public TimeSpan timeOffset;
    public Func<float, float, float> drawRange = Chance.Range;

    // ---- string tables (TBStrings) ----
    public readonly List<TBStrings.Slot> slots = new();
    public readonly Stack<int> freeSlots = new();
    public readonly Dictionary<string, int> slotOfName = new(StringComparer.Ordinal);

    // ---- dialogs, cheats, stored states, shared values, cursors, sliders ----
    public DialogOrder.OpenDialogs open = new();
    public bool cheating;
    public bool cheatTrigger1;
    public bool cheatTrigger2;
    public readonly Dictionary<int, bool> storage = new();
    public readonly List<WeakReference<TBNotifier>> sharedData = new();
    public int alive;
    public UIClipSlider? current;

    // ---- routine host and preferences ----
    public TBStaticRoutineInstance? routineHost;
    public TBPreferences.IPreferences? preferences;
}
