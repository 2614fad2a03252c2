/*
 * Checks the headless host that the engine tests run on: its simulated clock and frames, its
 * waiting loops, its input handling and what it cleans up. Engine state such as Time, Input and
 * Resources is static, so a host's lifetime bounds it: tests work inside a using block, and
 * disposal puts the statics back. The checks after the block read those statics again to prove it.
 */
namespace Engine.Tests;

public class HostTests
{
    /// <summary>
    /// Static and not zeroed by a test, so the test compares its growth and not its value.
    /// </summary>
    private static int resets;

    [Fact]
    public void Disposing_the_host_resets_engine_statics_and_runs_registered_hooks()
    {
        Action hook = () => resets++;
        EngineReset.Register(hook);
        int before;
        SceneObject a;
        using (var host = new HeadlessHost())
        {
            // Read once the host exists, so that just the reset at disposal is counted.
            before = resets;
            a = new SceneObject("a");
            a.AddComponent<Probe>();
            Time.TimeScale = 0.25f;
            Device.NetworkReachability = Reachability.NotReachable;
            Resources.RegisterText("strings/en", "hello");
            Chance.Seed(3);
            host.Frames(3);
            Assert.Equal(3, Time.FrameCount);
            Log.Warning("careful");
            Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text == "careful");
            Assert.True(host.Logged("careful"));
        }
        Assert.Equal(before + 1, resets);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Reachability.ViaLocalNetwork, Device.NetworkReachability);
        Assert.Null(Resources.Load<TextAsset>("strings/en"));
        Assert.Equal(0, World.Current.RootCount);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // equal to null. Assert.Null compares the reference itself and would fail here.
        Assert.True(a == null); // the world's objects were destroyed
    }

    [Fact]
    public void The_clock_is_injectable_and_moves_with_the_frames()
    {
        using var host = new HeadlessHost();
        var start = Time.UtcNow;
        host.AdvanceSeconds(1);
        Assert.Equal(start.AddSeconds(1), Time.UtcNow);
        host.Clock.LocalOffset = TimeSpan.FromHours(2);
        // SpecifyKind relabels the local time without shifting it, so the two-hour offset remains
        // in the compared value.
        Assert.Equal(Time.UtcNow.AddHours(2), DateTime.SpecifyKind(Time.Now, DateTimeKind.Utc));
        // One simulated second is 50 frames of 0.02 s, so the wait for frame 60 below needs ten
        // more, within its limit of 20. The last call never meets its condition and returns false
        // instead of throwing.
        Assert.Equal(50, Time.FrameCount);
        Assert.True(host.RunUntil(() => Time.FrameCount == 60, 20));
        Assert.False(host.RunUntil(() => false, 5));
    }

    [Fact]
    public void Running_until_in_real_time_stops_when_the_condition_holds_and_fails_naming_it_on_timeout()
    {
        using var host = new HeadlessHost();
        // Task.Delay follows the real clock, which simulated frames do not move, so this wait
        // needs RunUntilReal. The frame count shows that frames go on running meanwhile.
        var done = Task.Delay(30);
        host.RunUntilReal(() => done.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.True(done.IsCompleted);
        int frames = Time.FrameCount;
        Assert.True(frames > 0);

        bool never = false;
        var e = Assert.Throws<TimeoutException>(() => host.RunUntilReal(() => never, TimeSpan.FromMilliseconds(20)));
        // The message quotes the condition as written in the source, so renaming the variable or
        // rewriting the lambda changes the expected text.
        Assert.Contains("() => never", e.Message);
        Assert.True(Time.FrameCount > frames);
    }

    [Fact]
    public void A_host_removes_the_temporary_folder_it_made_when_it_is_disposed()
    {
        string folder;
        using (var host = new HeadlessHost())
        {
            PreferenceStore.SetInt("k", 1);
            PreferenceStore.Save();
            // Read the path while the host is alive, since disposal resets engine state; the Save
            // before it is what puts the file on disk.
            folder = Path.GetDirectoryName(PreferenceStore.FilePath)!;
            Assert.True(File.Exists(PreferenceStore.FilePath));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    // Changes fed between frames ("+" press, "-" release, "|" a frame) and what each frame sees: D down, U up, H held, . nothing.
    [InlineData("+|-|", "DU")]
    [InlineData("+-|", "DU")]        // a tap between two frames is still seen
    [InlineData("+||-|", "DHU")]
    [InlineData("+|-+|-|", "DUDU")]   // a release and press of a held button: up, then down again
    [InlineData("|", ".")]
    public void Key_and_button_changes_are_each_seen_for_one_frame(string script, string expected)
    {
        using var host = new HeadlessHost();
        foreach (var probe in new[] { "key", "button" })
        {
            // Both probes share one host, so state left over from the key run must not reach the
            // button run.
            Input.Reset();
            var seen = "";
            int i = 0;
            // Goes on with empty frames after the script ends until enough results are in. "+-|"
            // has one frame that sees the press; the extra frame then sees the release, giving
            // "DU".
            while (i < script.Length || seen.Length < expected.Length)
            {
                char ch = i < script.Length ? script[i] : '|';
                i++;
                if (ch == '+' || ch == '-')
                {
                    if (probe == "key") Input.SetKey(Key.Escape, ch == '+');
                    else Input.SetButton(0, ch == '+');
                    continue;
                }
                host.Frame();
                bool down = probe == "key" ? Input.GetKeyDown(Key.Escape) : Input.GetButtonDown(0);
                bool up = probe == "key" ? Input.GetKeyUp(Key.Escape) : Input.GetButtonUp(0);
                bool held = probe == "key" ? Input.GetKey(Key.Escape) : Input.GetButton(0);
                // Down wins over up and up over held, so a frame gives one letter. In "+|-+|-|"
                // the second frame reports the release, the press waits for the third, and the
                // last release shows in an added fourth.
                seen += down ? "D" : up ? "U" : held ? "H" : ".";
                if (probe == "key") Assert.Equal(down, Input.BackPressed);
            }
            Assert.Equal(expected, seen);
        }
    }
}
