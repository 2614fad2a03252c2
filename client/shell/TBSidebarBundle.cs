using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>
/// One promotion of the lobby's sidebar, copied from a sidebar bundle under the container tagged "BUNDLE_CONTAINER"
/// (whose grid is the sidebar). It takes <see cref="size"/> cells by adding empty placeholder cells after itself,
/// counts down to <see cref="expire_time"/> on its <see cref="timerLabel"/> and releases itself when that time has
/// passed; when it goes, its placeholders go with it and the sidebar closes up.
/// </summary>
public class TBSidebarBundle : TBComponent
{
    public const string DummyPrefix = "00.SidebarBundle_Dummy_";

    /// <summary>Neither placeholders nor a layout when it starts (the content places it itself).</summary>
    public bool manualReposition;

    /// <summary>The number of sidebar cells the element takes.</summary>
    public int size = 1;

    /// <summary>The identity of the promotion; a second element with the same identity is refused by the loader.</summary>
    public string bundleID = "";

    /// <summary>Shows the time left; optional.</summary>
    public LabelWidget? timerLabel;

    /// <summary>The placeholder cells this element made.</summary>
    [NotSetting]
    public List<SceneObject> dummies = new();

    /// <summary>Server time (microseconds since 1970) of the expiry, set by the loader; 0: no expiry.</summary>
    [NotSetting]
    public long expire_time;

    [NotSetting]
    public bool expired;

    /// <summary>The grid layout of the sidebar (the element's parent).</summary>
    [NotSetting]
    public GridLayout? myGrid;

    private static readonly WaitRealSeconds second = new(1f);

    protected override void OnStart()
    {
        base.OnStart();
        var parent = Transform.Parent;
        myGrid = ((object?)parent) != null && parent != null ? parent.SceneObject.GetComponent<GridLayout>() : null;
        if (!manualReposition)
        {
            ActivateElements();
            Reposition();
        }
        expired = false;
        if (expire_time > 0) StartRoutine(UpdateTime());
    }

    /// <summary>Adds the placeholder cells "00.SidebarBundle_Dummy_1" … up to <see cref="size"/> − 1 under the element's parent.</summary>
    public void ActivateElements()
    {
        if (size < 2) return;
        var parent = Transform.Parent;
        for (int i = 1; i < size; i++)
        {
            var dummy = new SceneObject(DummyPrefix + i.ToString(CultureInfo.InvariantCulture));
            dummy.Layer = SceneObject.Layer;
            if (((object?)parent) != null && parent != null) dummy.Transform.SetParent(parent, false);
            dummies.Add(dummy);
        }
    }

    /// <summary>Lays out the sidebar grid again, at once.</summary>
    public void Reposition()
    {
        if (myGrid != null) myGrid.Reposition();
    }

    /// <summary>The countdown: at once, then every second, until the expiry has passed and the element is released.</summary>
    public IEnumerator UpdateTime()
    {
        while (true)
        {
            DateTime now = TBCore.UTCNow();
            DateTime expiry = TBNetworkCore.ServerTimeToDateTime(expire_time);
            if (now >= expiry)
            {
                expired = true;
                Release();
                yield break;
            }
            expired = false;
            if (timerLabel != null) TimeTexts.ShowHoursMinutesSeconds(timerLabel, expiry - now);
            yield return second;
        }
    }

    /// <summary>Whole hours (at least two digits, not limited to a day), minutes and seconds: "49:05:09".</summary>
    public static string FormatRemaining(TimeSpan remaining) => TimeTexts.HoursMinutesSeconds(remaining);

    protected override void OnDestroy()
    {
        foreach (var dummy in dummies) SafeDestroy(dummy);
        dummies.Clear();
        base.OnDestroy();
        // The element and its placeholders leave the grid at the end of this frame; the layout runs after that.
        if (myGrid != null) myGrid.RepositionLater();
    }
}
