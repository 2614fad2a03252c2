using System.Numerics;
using System.Text.Json.Nodes;
using Client.Protocol;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// A title's own parts of its scene data: the class "&lt;namespace&gt;.&lt;P&gt;SceneParts" that the title's class
/// rule gives (<see cref="TitleScenes.ClassOf"/>, so a jackpot edition takes its base title's) adds them once the
/// shared scene is written. A title without one has the shared scene alone.
/// </summary>
public interface ITitleSceneParts
{
    void Add(TitleSceneParts parts);
}

/// <summary>
/// The scene data of one title while its own parts are added, with the helpers those parts share: a dialog with a
/// child per name, feature objects the game flow switches, one-shot sounds, objects with named states, a row of
/// anticipation objects over the reels and paytable pages for one reel set's table.
/// </summary>
public sealed class TitleSceneParts
{
    /// <summary>The class name a title's parts are written under.</summary>
    public const string ClassName = "SceneParts";

    /// <summary>The parts of <paramref name="scene"/>, the scene data of <paramref name="row"/>'s title.</summary>
    public TitleSceneParts(TBGameInfo.GameData row, TitleManifest manifest, SceneData scene)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(scene);
        Row = row;
        Manifest = manifest;
        Scene = scene;
    }

    public TBGameInfo.GameData Row { get; }

    public TitleManifest Manifest { get; }

    public SceneData Scene { get; }

    /// <summary>The top-level object <paramref name="name"/> of the scene ("UI", "Cabinet", "Gameplay", ...), or none.</summary>
    public ObjectData? Find(string name) => Scene.objects.Find(o => o.name == name);

    /// <summary>The first component's fields of the top-level object <paramref name="name"/>, or none.</summary>
    public JsonObject? FieldsOf(string name)
    {
        ObjectData? found = Find(name);
        return found == null || found.components.Count == 0 ? null : found.components[0].fields;
    }

    /// <summary>Runs the title's own parts on <paramref name="scene"/>, when its class rule finds a class that adds them.</summary>
    public static void Apply(TBGameInfo.GameData row, TitleManifest manifest, SceneData scene)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(scene);
        Type? type = typeof(TitleSceneParts).Assembly.GetType(TitleScenes.ClassOf(row, ClassName));
        if (type == null) return;
        if (!typeof(ITitleSceneParts).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            Log.Error("Title scene: " + type.FullName + " adds no scene parts (it is no " + nameof(ITitleSceneParts) + " with a plain constructor)");
            return;
        }
        ((ITitleSceneParts)Activator.CreateInstance(type)!).Add(new TitleSceneParts(row, manifest, scene));
    }

    /// <summary>
    /// A dialog object (hidden): a dark panel with the title <paramref name="caption"/> and, per entry, a hidden child
    /// of that name showing its caption; the title shows the children it needs.
    /// </summary>
    public static ObjectData DialogWithChildren(string name, string caption, IReadOnlyList<(string Child, string Caption)> children,
        float x = 0, float y = 0, float width = 440, float height = 240)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(children);
        var dialog = Obj(name, x, y, active: false).Add(
            Obj("Frame", 0, 0, 0, width + 8, height + 8).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(DialogLook.Frame), ["depth"] = 40 }),
            Obj("Panel", 0, 0, 0, width, height).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(DialogLook.Panel), ["depth"] = 41 }),
            Label("Title", 0, height / 2f - 34, 26, caption, DialogLook.Title, depth: 42));
        float step = children.Count <= 1 ? 0 : Math.Min(48f, (height - 90) / (children.Count - 1));
        for (int i = 0; i < children.Count; i++)
        {
            float cy = height / 2f - 86 - i * step;
            dialog.Add(Obj(children[i].Child, 0, cy, active: false).Add(Label("Caption", 0, 0, 22, children[i].Caption, DialogLook.Text, depth: 43)));
        }
        return dialog;
    }

    /// <summary>
    /// Adds <paramref name="feature"/> (hidden) to the scene's interface and to the game flow's feature objects, which
    /// it shows while free games run, like the feature banner.
    /// </summary>
    public ObjectData FeatureObject(ObjectData feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        feature.active = false;
        ObjectData ui = Find("UI") ?? throw new InvalidOperationException("the title scene has no UI");
        ui.Add(feature);
        JsonObject? gameplay = FieldsOf("Gameplay");
        if (gameplay != null)
        {
            if (gameplay["featureObjects"] is not JsonArray list) gameplay["featureObjects"] = list = new JsonArray();
            list.Add(Ref("UI/" + feature.name));
        }
        return feature;
    }

    /// <summary>A short generated sound played once (the notes in Hz, each <paramref name="noteSeconds"/> long).</summary>
    public static SoundClip OneShotSound(string name, float[] notes, float noteSeconds = 0.12f, float volume = 0.4f) =>
        GeneratedSound.Tone(name, notes, noteSeconds, volume);

    /// <summary>
    /// An object whose named states (clips of its <see cref="ClipAnimator"/>, each <paramref name="seconds"/> long)
    /// a <see cref="StateAnimator"/> switches; the first state plays at start.
    /// </summary>
    public static SceneObject StateObject(SceneObject parent, string name, IReadOnlyList<string> states, float seconds = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(states);
        SceneObject obj = parent.AddChild(name);
        obj.Layer = parent.Layer;
        var clips = obj.AddComponent<ClipAnimator>();
        foreach (string state in states)
        {
            var clip = new AnimationClip(state);
            clip.AddCurve("", ClipProperty.ScaleX, [new Keyframe(0f, 1f), new Keyframe(seconds, 1f)]);
            clips.AddClip(clip);
        }
        var animator = obj.AddComponent<StateAnimator>();
        if (states.Count > 0) animator.entryState = states[0];
        return obj;
    }

    /// <summary>
    /// A hidden object per reel of the main set ("&lt;name&gt;/Reel&lt;r&gt;", r from 0), each a frame over its reel's
    /// column of the window, that the title shows while it waits for a reel to land.
    /// </summary>
    public ObjectData AnticipationObjects(string name = "Anticipation", Color? colour = null)
    {
        int reels = Math.Max(1, Manifest.Reels);
        float column = TitleScenes.WindowWidth / reels;
        Color tint = colour ?? new Color(1f, 0.85f, 0.3f, 0.35f);
        var parent = Obj(name, 0, TitleScenes.WindowBottom + TitleScenes.WindowHeight / 2f);
        for (int r = 0; r < reels; r++)
        {
            float x = -TitleScenes.WindowWidth / 2f + column * (r + 0.5f);
            parent.Add(Obj("Reel" + Invariant(r), x, 0, 0, column, TitleScenes.WindowHeight, active: false)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(tint), ["depth"] = 5 }));
        }
        ObjectData ui = Find("UI") ?? throw new InvalidOperationException("the title scene has no UI");
        ui.Add(parent);
        return parent;
    }

    /// <summary>
    /// Registers the paytable pages of <paramref name="reelSet"/>'s table <paramref name="table"/> under
    /// <paramref name="path"/>; the page reads that reel set's pays.
    /// </summary>
    public void PaytablePagesOf(string path, string table, string reelSet) =>
        Resources.RegisterTemplate(path, () => PaytablePages.Build(Manifest, Row.GameTitle, table, reelSet));

    private static string Invariant(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where a named reel set's window stands in the interface's virtual pixels (its centre).</summary>
    public static Vector2 WindowCentreOf(ManifestNamedReelSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        List<float> w = set.Window is { Count: 4 } ? set.Window : [0f, 0f, TitleScenes.WindowWidth, TitleScenes.WindowHeight];
        return new Vector2(-TitleScenes.WindowWidth / 2f + w[0] + w[2] / 2f, TitleScenes.WindowBottom + w[1] + w[3] / 2f);
    }
}
