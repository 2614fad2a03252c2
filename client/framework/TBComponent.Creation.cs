using System.Collections;

namespace Client.Framework;

public abstract partial class TBComponent
{
    /// <summary>Keys of the asynchronous creations in progress (bundle and object name, or scene name).</summary>
    private static Dictionary<string, bool> pendingInstances => ClientState.Current.Framework.pendingInstances;

    /// <summary>
    /// Keys of the asynchronous creations that can never finish (no bundle manager, no descriptor of the bundle).
    /// Further requests for them end at once, without a new attempt or log line, until the registry is cleared at the
    /// next scene change.
    /// </summary>
    private static HashSet<string> givenUpCreations => ClientState.Current.Framework.givenUpCreations;

    /// <summary>True while an asynchronous creation under that key is in progress.</summary>
    public static bool IsCreationPending(string pendingKey) => pendingInstances.ContainsKey(pendingKey);

    /// <summary>
    /// True when the registry has given up creating <typeparamref name="T"/> from its bundle or scene: callers that
    /// poll for the instance stop and take the failure.
    /// </summary>
    public static bool CreationGaveUp<T>() where T : TBComponent => CreationGaveUp(typeof(T));

    public static bool CreationGaveUp(Type info)
    {
        if (givenUpCreations.Count == 0) return false;
        var attributes = AttributesOf(info);
        var sceneName = SceneName(attributes);
        if (!string.IsNullOrEmpty(sceneName)) return givenUpCreations.Contains(sceneName);
        var bundle = BundleName(attributes);
        return bundle != null && givenUpCreations.Contains(bundle.BundleName + bundle.TemplateName);
    }

    /// <summary>
    /// Creates an instance from the creation attributes of <paramref name="info"/> (default: the template's class,
    /// or T), or as a copy of <paramref name="template"/>. Returns null whenever the creation is asynchronous
    /// (from a bundle or a scene) or fails; failures are written to the log.
    /// </summary>
    public static T? NewInstance<T>(T? template = null, Type? info = null) where T : TBComponent
    {
        bool hasTemplate = ((object?)template) != null;
        if (hasTemplate && template.isNull())
        {
            Log.Error("Can't instantiate a null template");
            return null;
        }
        info ??= hasTemplate ? template!.GetType() : typeof(T);
        var attributes = AttributesOf(info);
        string key = KeyOf(info);

        SceneObject? source;
        if (hasTemplate)
        {
            source = template!.SceneObject;
        }
        else
        {
            var sceneName = SceneName(attributes);
            if (!string.IsNullOrEmpty(sceneName))
            {
                if (SceneAdditive(attributes))
                {
                    if (givenUpCreations.Contains(sceneName)) return null;
                    CheckModal(info);
                    TBStaticRoutineInstance.Instance.StartRoutine(AsyncNewInstance(sceneName));
                }
                else
                {
                    World.Current.Scenes.Load(sceneName);
                }
                return null;
            }

            source = Resources.Load<SceneObject>(TemplateName(attributes));
            if (source == null)
            {
                var bundle = BundleName(attributes);
                if (bundle != null && givenUpCreations.Contains(bundle.BundleName + bundle.TemplateName)) return null;
                Log.Error("Resource template not found");
                if (bundle == null || string.IsNullOrEmpty(bundle.BundleName) || string.IsNullOrEmpty(bundle.TemplateName))
                {
                    Log.Error("No template found for " + key);
                    return null;
                }
                CheckModal(info);
                TBStaticRoutineInstance.Instance.StartRoutine(AsyncNewInstance(bundle.BundleName, bundle.TemplateName, info, attributes));
                return null;
            }
        }

        var parent = ChooseParent(attributes);
        int count0 = CountOf(key);
        InstantiateTemplate(source, parent);
        if (CountOf(key) == count0)
        {
            Log.Error(key + " did not register. Awake might not be overridden correclty.");
            return null;
        }
        var list = instances[key];
        return list[^1] as T;
    }

    /// <summary>
    /// The parent for a new instance: the first registered instance of the parent class, else the object tagged
    /// "RuntimeUI3D" (3D) or "RuntimeUI" (2D), else none (the scene root).
    /// </summary>
    private static Transform? ChooseParent(IReadOnlyList<Attribute> attributes)
    {
        var parentType = GetParent(attributes);
        if (parentType != null)
        {
            var parent = GetInstance(KeyOf(parentType));
            if (parent != null) return parent.Transform;
        }
        if (Is3D(attributes))
        {
            var tagged = SceneObject.FindWithTag("RuntimeUI3D");
            return tagged == null ? null : tagged.Transform;
        }
        if (Is2D(attributes))
        {
            var tagged = SceneObject.FindWithTag("RuntimeUI");
            return tagged == null ? null : tagged.Transform;
        }
        return null;
    }

    /// <summary>
    /// Copies an object template under a parent, gives the copy the template's local position, scale and rotation
    /// and activates it. When the copy is active in the hierarchy its components have been created (and have
    /// registered) before this returns.
    /// </summary>
    public static SceneObject? InstantiateTemplate(SceneObject? template, Transform? newParent)
    {
        if (template.isNull())
        {
            Log.Error("Can't instantiate a null template");
            return null;
        }
        var copy = EngineObject.Instantiate(template!);
        copy.Transform.SetParent(newParent, true);
        var from = template!.Transform;
        var to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalScale = from.LocalScale;
        to.LocalRotation = from.LocalRotation;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Creates an instance from an object inside an asset bundle, once the bundle is available.</summary>
    private static IEnumerator AsyncNewInstance(string bundleName, string objectName, Type info, IReadOnlyList<Attribute> attributes)
    {
        string pendingKey = bundleName + objectName;
        if (pendingInstances.ContainsKey(pendingKey)) yield break;
        pendingInstances[pendingKey] = true;
        string key = KeyOf(info);
        try
        {
            var bundles = FrameworkSeams.Bundles;
            if (bundles == null)
            {
                GiveUp(pendingKey, "No bundle manager; " + key + " can't be created from bundle " + bundleName);
                yield break;
            }
            // This reference is never released: a bundle used for creation stays loaded.
            bundles.TakeReference(bundleName);
            while (true)
            {
                var state = bundles.Availability(bundleName);
                if (state == BundleAvailability.Available) break;
                if (state == BundleAvailability.Unknown)
                {
                    GiveUp(pendingKey, "Bundle " + bundleName + " has no descriptor; " + key + " can't be created from it");
                    yield break;
                }
                yield return new WaitRealSeconds(1f);
            }

            var loaded = bundles.GetLoadedBundle(bundleName);
            var obj = loaded == null ? null : loaded.FindObject(objectName);
            if (obj.isNull()) yield break;

            var parent = ChooseParent(attributes);
            int count0 = CountOf(key);
            yield return WaitEndOfFrame.Instance;
            if (obj.isNull()) yield break;
            if (((object?)parent) != null && parent.isNull()) parent = ChooseParent(attributes);
            InstantiateTemplate(obj!, parent);
            if (CountOf(key) == count0)
                Log.Error(key + " did not register. Awake might not be overridden correclty.");
        }
        finally
        {
            pendingInstances.Remove(pendingKey);
        }
    }

    /// <summary>Loads a scene additively, from the build or from the bundle named like the scene.</summary>
    private static IEnumerator AsyncNewInstance(string sceneName)
    {
        string pendingKey = sceneName;
        if (pendingInstances.ContainsKey(pendingKey)) yield break;
        pendingInstances[pendingKey] = true;
        IBundleSource? referenced = null;
        try
        {
            var scenes = World.Current.Scenes;
            SceneLoadOperation? op;
            if (scenes.IsBuiltIn(sceneName))
            {
                op = scenes.LoadAsync(sceneName, SceneLoadMode.Additive);
            }
            else
            {
                var bundles = FrameworkSeams.Bundles;
                if (bundles == null)
                {
                    GiveUp(pendingKey, "No bundle manager; scene " + sceneName + " can't be loaded");
                    yield break;
                }
                bundles.TakeReference(sceneName);
                referenced = bundles;
                while (true)
                {
                    var state = bundles.Availability(sceneName);
                    if (state == BundleAvailability.Available) break;
                    if (state == BundleAvailability.Unknown)
                    {
                        GiveUp(pendingKey, "Bundle " + sceneName + " has no descriptor; the scene can't be loaded");
                        yield break;
                    }
                    yield return new WaitRealSeconds(1f);
                }
                var loaded = bundles.GetLoadedBundle(sceneName);
                var data = loaded == null ? null : loaded.FindScene(sceneName);
                if (data == null)
                {
                    Log.Error("Scene " + sceneName + " is not in its bundle");
                    yield break;
                }
                op = scenes.LoadAsync(sceneName, SceneLoadMode.Additive, data);
            }
            if (op == null) yield break;
            while (!op.IsDone) yield return null;
        }
        finally
        {
            referenced?.ReleaseReference(sceneName);
            pendingInstances.Remove(pendingKey);
        }
    }

    /// <summary>Ends a creation that can never finish: the key is dropped and the modal state recomputed.</summary>
    private static void GiveUp(string pendingKey, string message)
    {
        pendingInstances.Remove(pendingKey);
        givenUpCreations.Add(pendingKey);
        Log.Error(message);
        UpdateModal(false);
    }
}
