/*
 * Checks components that turn a value or another object's transform into something visible: digit
 * and time displays, TBFill and TBFillClip, and the software cursor. These components do their
 * work in the frame, so a test sets fields, runs host.Frame() and then reads the labels, scales or
 * clip region. The digit and time tests write a marker text into the labels, which shows whether a
 * display wrote to them. The cursor tests feed pointer positions and button states through the
 * host and Input.
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Framework;

public sealed class ValueDisplayTests
{
    /// <summary>
    /// Marker that no display produces, so a label still holding it was not written.
    /// </summary>
    private const string Authored = "x";

    /// <summary>A digits display with a label child per name given (authored text "x").</summary>
    private static (TBDigitsDisplay display, LabelWidget[] labels) Digits(bool leadingZeros, params string[] children)
    {
        var so = new SceneObject("Digits");
        var labels = new LabelWidget[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            labels[i] = so.AddChild(children[i]).AddComponent<LabelWidget>();
            labels[i].text = Authored;
        }
        // Added after the labels, so the children are already there when the display starts.
        var display = so.AddComponent<TBDigitsDisplay>();
        display.leadingZeros = leadingZeros;
        return (display, labels);
    }

    private static string[] Texts(LabelWidget[] labels) => labels.Select(l => l.text).ToArray();

    /// <summary>
    /// The expected texts read from the units up, so 42 is listed as "2", "4". In the last row the
    /// shorter number has to empty the three upper labels that 1234 filled.
    /// </summary>
    public static TheoryData<float[], bool, string[]> DigitCases => new()
    {
        // values set one after the other, leading zeros, the texts of labels "1" to "4" at the end
        { [42f], true, ["2", "4", "0", "0"] },
        { [42f], false, ["2", "4", "", ""] },
        { [0.5f], false, ["", "", "", ""] },                   // truncates to 0: every position empty
        { [0f], false, [Authored, Authored, Authored, Authored] }, // equals the start value: nothing drawn
        { [0.5f, 10f], false, ["0", "1", "", ""] },             // a blank units 0 is drawn again when it is needed
        { [9876.9f], true, ["6", "7", "8", "9"] },
        { [12345f], true, ["5", "4", "3", "2"] },               // more digits than labels: the top ones are cut
        { [1234f, 7f], false, ["7", "", "", ""] },
    };

    [Theory]
    [MemberData(nameof(DigitCases))]
    public void DigitsShowTheTruncatedValueFromTheUnitsUp(float[] values, bool leadingZeros, string[] texts)
    {
        using var host = new HeadlessHost();
        var (display, labels) = Digits(leadingZeros, "1", "2", "3", "4");
        foreach (float v in values)
        {
            display.displayValue = v;
            // Each value needs its own frame, or the display would only see the last one and the
            // step from 0.5 to 10 would go untested.
            host.Frame();
        }
        Assert.Equal(texts, Texts(labels));
    }

    [Fact]
    public void OnlyTheLabelsWhoseDigitChangedAreRewritten()
    {
        using var host = new HeadlessHost();
        var (display, labels) = Digits(true, "1", "2", "3", "4");
        display.displayValue = 1200;
        host.Frame();
        Assert.Equal(["0", "0", "2", "1"], Texts(labels));
        // Puts the marker back so that any rewrite shows. From 1200 to 1210 only the tens digit
        // changes, so "1" appears there and the other labels keep the marker.
        foreach (var l in labels) l.text = Authored;

        display.displayValue = 1210;
        host.Frame();
        Assert.Equal([Authored, "1", Authored, Authored], Texts(labels));

        // The same value again draws nothing.
        labels[1].text = Authored;
        host.Frames(3);
        Assert.Equal(Authored, labels[1].text);
    }

    [Fact]
    public void APositionWithoutALabelEndsTheRow()
    {
        using var host = new HeadlessHost();
        // There is no label "2", so of 987 only the 7 is drawn. Label "3" stays untouched although
        // the hundreds digit is 9.
        var (display, labels) = Digits(true, "1", "3");
        display.displayValue = 987;
        host.Frame();
        Assert.Equal(["7", Authored], Texts(labels));
    }

    [Theory]
    [InlineData(1, 2, 3, 4, "02", "03", "04")]    // whole days are not shown
    [InlineData(0, 23, 59, 59, "23", "59", "59")]
    [InlineData(0, 0, 0, 7, "00", "00", "07")]
    public void TheTimeSpanShowsHoursMinutesAndSecondsInTwoDigits(int days, int hours, int minutes, int seconds, string h, string m, string s)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Timer");
        var labels = new[] { "h", "m", "s" }.Select(n => so.AddChild(n).AddComponent<LabelWidget>()).ToArray();
        var display = so.AddComponent<TBTimeSpanDisplay>();
        display.displayValue = new TimeSpan(days, hours, minutes, seconds);
        host.Frame();
        Assert.Equal([h, m, s], Texts(labels));

        // The same ticks again write nothing; other ticks do.
        foreach (var l in labels) l.text = Authored;
        // A new TimeSpan with equal ticks counts as the same value, so the frames that follow
        // leave the marker standing.
        display.displayValue = new TimeSpan(days, hours, minutes, seconds);
        host.Frames(2);
        Assert.Equal([Authored, Authored, Authored], Texts(labels));
        display.displayValue = new TimeSpan(0, 0, 0, 1);
        host.Frame();
        Assert.Equal(["00", "00", "01"], Texts(labels));
    }

    [Fact]
    public void AZeroSpanAtStartLeavesTheLabelsAsAuthored()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Timer");
        var label = so.AddChild("s").AddComponent<LabelWidget>();
        label.text = Authored;
        so.AddComponent<TBTimeSpanDisplay>();
        host.Frames(2);
        Assert.Equal(Authored, label.text);
    }

    [Theory]
    [InlineData(true, true, true, false, 10.5f, 21.5f, 32.5f)]
    [InlineData(true, false, false, false, 10.5f, 1f, 1f)]
    [InlineData(false, true, false, false, 1f, 21.5f, 1f)]
    [InlineData(false, false, true, true, 1f, 1f, 32.5f)]
    [InlineData(true, true, true, true, 10.5f, 21.5f, 32.5f)]
    public void FillStretchesTheScaleToReachTheTargetPerAxis(bool onX, bool onY, bool onZ, bool once, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        target.Transform.LocalScale = new Vector3(10, 20, 30);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        var so = new SceneObject("Bar");
        so.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0.5f);
        var fill = so.AddComponent<TBFill>();
        (fill.target, fill.onX, fill.onY, fill.onZ, fill.runOnlyOnce) = (target, onX, onY, onZ, once);
        host.Frame();
        Assert.Equal(new Vector3(x, y, z), so.Transform.LocalScale);

        // A moving target is followed every frame, or not at all after the first with runOnlyOnce.
        target.Transform.LocalPosition += new Vector3(5, 5, 5);
        host.Frame();
        // Moving the target by 5 adds 5 to each chosen axis, and the axes left out stay as they
        // were.
        var moved = new Vector3(onX ? x + 5 : x, onY ? y + 5 : y, onZ ? z + 5 : z);
        Assert.Equal(once ? new Vector3(x, y, z) : moved, so.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, true, false, 40f, 6f, 110f, 36f)]
    [InlineData(true, false, false, 40f, 7f, 110f, 9f)]
    [InlineData(false, true, false, 7f, 6f, 9f, 36f)]
    [InlineData(true, true, true, 40f, 6f, 110f, 36f)]
    public void FillClipSizesThePanelsClipRegionPerAxis(bool onX, bool onY, bool once, float cx, float cy, float w, float h)
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        target.Transform.LocalScale = new Vector3(100, 40, 1);
        var so = new SceneObject("Clip");
        so.Transform.LocalPosition = new Vector3(20, 30, 0);
        var panel = so.AddComponent<UiPanel>();
        panel.clipping = true;
        panel.SetClip(new Vector2(7, 7), new Vector2(9, 9));
        var clip = so.AddComponent<TBFillClip>();
        (clip.target, clip.onX, clip.onY, clip.runOnlyOnce) = (target, onX, onY, once);
        clip.resize = new Vector2(10, -4);
        clip.offset = new Vector2(5, 6);
        host.Frame();
        Assert.Equal((new Vector2(cx, cy), new Vector2(w, h)), (panel.clipCenter, panel.clipSize));

        target.Transform.LocalScale = new Vector3(200, 80, 1);
        host.Frame();
        // With runOnlyOnce the larger target is ignored. Otherwise the size follows to 200 + 10 =
        // 210 and 80 − 4 = 76, on chosen axes only.
        if (once) Assert.Equal(new Vector2(w, h), panel.clipSize);
        else Assert.Equal(new Vector2(onX ? 210 : 9, onY ? 76 : 9), panel.clipSize);
    }

    // ---- the software cursor ----

    /// <summary>An animation that counts how it was started.</summary>
    public sealed class AnimationSpy : Component, IRestartableAnimation
    {
        public int restarts;
        public void Restart() => restarts++;
    }

    /// <summary>
    /// Builds a cursor under the given UI root and hands back the graphic too, as that is the
    /// object that moves and carries the animation. The camera is looked up among the root's
    /// children, so the root must already have one.
    /// </summary>
    private static (TBCursor cursor, SceneObject graphic) Cursor(SceneObject root)
    {
        var so = root.AddChild("Cursor");
        so.Layer = 5;
        var graphic = so.AddChild("Graphic");
        graphic.Layer = 5;
        var sprite = graphic.AddComponent<SpriteWidget>();
        var cursor = so.AddComponent<TBCursor>();
        cursor.graphic = sprite;
        cursor.cursorCamera = root.GetComponentInChildren<Camera>();
        return (cursor, graphic);
    }

    [Theory]
    [InlineData(512f, 384f, 0f, 0f)]
    [InlineData(612f, 284f, 100f, 100f)]
    [InlineData(12f, 684f, -500f, -300f)]
    public void TheCursorFollowsThePointerPlusItsAnchor(float sx, float sy, float x, float y)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(1024, 768);
        var root = UiScreen.CreateRoot();
        var (cursor, graphic) = Cursor(root);
        cursor.anchor = new Vector3(8, -8, 0);
        host.MovePointer(sx, sy);
        host.Frame();
        var p = graphic.Transform.LocalPosition;
        Assert.Equal(x + 8, p.X, 3);
        Assert.Equal(y - 8, p.Y, 3);
    }

    [Theory]
    // the primary button per frame (1 down, 0 up), the frame length, then: switched on, restarts
    [InlineData("1", 0.02, true, 0)]
    [InlineData("1111", 0.02, true, 0)]      // holding does nothing more
    [InlineData("10", 0.04, true, 0)]        // two fixed steps in the frame of the press: one press
    [InlineData("101", 0.02, true, 1)]       // the next press restarts it
    [InlineData("1101101", 0.02, true, 2)]
    [InlineData("000", 0.02, false, 0)]
    public void APressSwitchesTheAnimationOnAndTheNextOneRestartsIt(string buttons, double frame, bool on, int restarts)
    {
        // The frame length goes to the host, where it decides how many fixed steps fall into one
        // frame.
        using var host = new HeadlessHost(frame);
        var root = UiScreen.CreateRoot();
        var (_, graphic) = Cursor(root);
        var spy = graphic.AddComponent<AnimationSpy>();
        // Has to start switched off, or the first press could not be told from the authored state.
        spy.Enabled = false;
        foreach (char c in buttons)
        {
            Input.SetButton(0, c == '1');
            host.Frame();
        }
        Assert.Equal((on, restarts), (spy.Enabled, spy.restarts));
    }

    [Fact]
    public void ARestartedSpriteAnimationShowsItsFirstTileAgain()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var (_, graphic) = Cursor(root);
        var tiles = graphic.AddComponent<TiledSpriteWidget>();
        tiles.columns = 4;
        var anim = graphic.AddComponent<SpriteAnimation>();
        (anim.maxFrames, anim.animSpeed, anim.loop) = (4, 1f, false);
        anim.Enabled = false;

        host.Frames(3);
        Assert.Equal(0, tiles.frameIndex); // off until the first press
        Input.SetButton(0, true);
        // Six frames are enough to pass the four tiles; with loop off the index stops at 3, the
        // last one.
        host.Frames(6);                   // pressed and held: it plays to its end and stays there
        Assert.True(anim.Enabled);
        Assert.Equal(3, tiles.frameIndex);
        // The button must be seen up for one frame, or the next down state would count as holding
        // and restart nothing.
        Input.SetButton(0, false);
        host.Frame();
        Input.SetButton(0, true);
        host.Frame();
        // Allows tile 1 too, since the animation may already advance within the frame of the
        // restart.
        Assert.True(tiles.frameIndex <= 1, "restarted from its first tile, shows " + tiles.frameIndex);
    }

    [Fact]
    public void TheSystemCursorIsHiddenWhileACursorLives()
    {
        using var host = new HeadlessHost();
        Assert.True(SystemCursor.Visible);
        var root = UiScreen.CreateRoot();
        var (first, _) = Cursor(root);
        Assert.False(SystemCursor.Visible);
        // With two cursors alive, destroying the first must not bring the system cursor back. It
        // returns only after the last one has gone.
        var (second, _) = Cursor(root);

        EngineObject.Destroy(first.SceneObject);
        // The check follows a frame so that the destruction has taken effect.
        host.Frame();
        Assert.False(SystemCursor.Visible); // another still lives
        EngineObject.Destroy(second.SceneObject);
        host.Frame();
        Assert.True(SystemCursor.Visible);
    }
}
