namespace Client.Framework;

/// <summary>
/// Steers the cameras of one rig together: the viewport offset and pixel size of every <see cref="OffsetViewport"/>
/// below it, the draw order of its two camera sets, and which set is shown (the clip set while the picture must be
/// clipped, the no-clip set otherwise).
/// </summary>
public sealed class TBCameraController : Component
{
    public const float DefaultPixelSize = 1.50457e-5f;

    /// <summary>Shown while clipping is wanted.</summary>
    public List<Camera> clipCameras = new();

    /// <summary>Shown otherwise.</summary>
    public List<Camera> noClipCameras = new();

    /// <summary>Offset steps the reel set reads when it places the rig.</summary>
    public float horizontalStep = 0.145f, verticalStep = 0.029f;

    [Setting] private float pixelSize = DefaultPixelSize;

    /// <summary>The cameras below the rig, inactive ones included, collected on the first <see cref="SetOffset"/>.</summary>
    [NotSetting] public List<Camera>? viewports;

    private readonly List<OffsetViewport?> offsets = new();

    /// <summary>The depth shift accumulated by <see cref="BringForward"/> since the last <see cref="ResetDepth"/>.</summary>
    public float offset;

    /// <summary>World units per pixel of the rig; a new value is copied to every viewport offset below it.</summary>
    public float PixelSize
    {
        get => pixelSize;
        set
        {
            if (value == pixelSize) return;
            pixelSize = value;
            OffsetViewport[] below = SceneObject.GetComponentsInChildren<OffsetViewport>(true);
            for (int i = 0; i < below.Length; i++) below[i].pixelSize = value;
        }
    }

    /// <summary>Gives every camera below the rig that has a viewport offset the offset (x, y), applied at once;
    /// nothing while the controller is disabled.</summary>
    public void SetOffset(float x, float y)
    {
        if (!Enabled) return;
        if (viewports == null)
        {
            viewports = new List<Camera>(SceneObject.GetComponentsInChildren<Camera>(true));
            offsets.Clear();
            for (int i = 0; i < viewports.Count; i++) offsets.Add(viewports[i].SceneObject.GetComponent<OffsetViewport>());
        }
        var value = new System.Numerics.Vector2(x, y);
        for (int i = 0; i < offsets.Count; i++)
        {
            OffsetViewport? v = offsets[i];
            if (v == null) continue;
            v.offset = value;
            v.UpdateViewport();
        }
    }

    /// <summary>Raises the draw order of every camera of both sets by the amount.</summary>
    public void BringForward(float amount)
    {
        offset += amount;
        AddDepth(clipCameras, amount);
        AddDepth(noClipCameras, amount);
    }

    /// <summary>Takes back every raise since the last reset.</summary>
    public void ResetDepth()
    {
        AddDepth(clipCameras, -offset);
        AddDepth(noClipCameras, -offset);
        offset = 0f;
    }

    private static void AddDepth(List<Camera> cameras, float amount)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] != null) cameras[i].depth += amount;
        }
    }

    public void ActivateClipCameras()
    {
        SetActive(clipCameras, true);
        SetActive(noClipCameras, false);
    }

    public void ActivateNoClipCameras()
    {
        SetActive(clipCameras, false);
        SetActive(noClipCameras, true);
    }

    /// <summary>Every camera of both sets off.</summary>
    public void Hide()
    {
        SetActive(clipCameras, false);
        SetActive(noClipCameras, false);
    }

    private static void SetActive(List<Camera> cameras, bool active)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            if (c != null && c.SceneObject.ActiveSelf != active) c.SceneObject.SetActive(active);
        }
    }
}
