namespace Client.Framework;

/// <summary>
/// Gives every camera a slightly different viewport size once per scene, in the order they first render: the first
/// 1 × 1, the next 1.0001 × 1.0001, and so on. Cameras tagged "SkipFix" and cameras with a custom viewport rectangle
/// keep theirs. The count starts again when a scene is loaded.
/// </summary>
public sealed class FixStupidCameras : Component
{
    public const string SkipTag = "SkipFix";

    /// <summary>The cameras treated in this scene.</summary>
    [NotSetting] public HashSet<Camera> allFixed = new(ReferenceEqualityComparer.Instance);

    private bool listening;

    protected override void OnStart()
    {
        if (listening) return;
        listening = true;
        Camera.BeforeAnyRender += Fix;
        World.Current.Scenes.SceneLoaded += Forget;
    }

    // A destroyed component leaves the notifications, so it neither stays alive through them nor keeps treating cameras.
    protected override void OnDestroy()
    {
        if (!listening) return;
        listening = false;
        Camera.BeforeAnyRender -= Fix;
        World.Current.Scenes.SceneLoaded -= Forget;
    }

    private void Forget(string scene, SceneLoadMode mode) => allFixed.Clear();

    /// <summary>The treatment of one camera about to render.</summary>
    public void Fix(Camera camera)
    {
        if (camera == null || allFixed.Contains(camera) || camera.SceneObject.CompareTag(SkipTag)) return;
        OffsetViewport? offset = camera.SceneObject.GetComponent<OffsetViewport>();
        if (offset == null || !offset.useCustomViewport)
        {
            float size = 1f + allFixed.Count / 10000f;
            Rect v = camera.viewport;
            camera.viewport = new Rect(v.x, v.y, size, size);
        }
        allFixed.Add(camera);
    }
}
