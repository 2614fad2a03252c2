/*
 * Checks how the developer host reads its command line and its step scripts. DevOptions.Parse
 * keeps the host's own options and hands the rest to Player, and ScriptRun.Parse turns script text
 * into steps. Both refuse bad input with an ArgumentException whose message is matched in part.
 */
using App;

namespace Tools.Tests.DevHost;

/// <summary>The developer host's command line: its own options read, the player's app's passed on to the app.</summary>
public sealed class DevOptionsTests
{
    [Fact]
    public void The_players_options_are_passed_on_with_their_values_and_the_hosts_own_are_kept()
    {
        // Covers the three ways to write an option: a value as the next argument, a value after
        // "=", and a bare switch.
        var o = DevOptions.Parse(["--server", "https://localhost:9443/project_slots", "--title", "tessove", "--frames=5", "--stats",
            "--answer-dialogs", "--timeout", "12.5"]);
        // The slash at the end is added by parsing. Without it, resolving a relative address
        // against this Uri would replace "project_slots" instead of going beneath it.
        Assert.Equal(new Uri("https://localhost:9443/project_slots/"), o.Player.Server);
        Assert.Equal(5, o.Player.Frames);
        Assert.True(o.Player.Stats);
        Assert.Equal("tessove", o.Title);
        Assert.True(o.AnswerDialogs);
        Assert.Equal(12.5, o.TimeoutSeconds);
    }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--timeout", "0"], "--timeout: '0' is not a number of seconds above 0" },
        { ["--timeout", "soon"], "--timeout: 'soon' is not a number of seconds above 0" },
        { ["--frames"], "--frames needs a value" },
        { ["--server", "http://example.com/"], "plain http is accepted for loopback addresses only" },
        { ["--title-loses"], "go with --title" },
        { ["--no-such-option"], "unknown option '--no-such-option'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Wrong_options_are_refused_naming_what_is_wrong(string[] args, string says)
    {
        // Assert.Throws accepts this exact exception type only, so a derived one such as
        // ArgumentNullException fails the test.
        var e = Assert.Throws<ArgumentException>(() => DevOptions.Parse(args));
        Assert.Contains(says, e.Message);
    }

    public static TheoryData<string, string> WrongScripts => new()
    {
        { "wait-label", "line 1: wait-label needs an object name" },
        { "frames 2\nwait-active", "line 2: wait-active needs an object name" },
        { "timeout -1", "line 1: '-1' is not a number of seconds above 0" },
        { "seconds 0", "line 1: '0' is not a number of seconds above 0" },
    };

    [Theory]
    [MemberData(nameof(WrongScripts))]
    public void A_script_that_reads_wrong_is_refused_naming_its_line(string script, string says)
    {
        var e = Assert.Throws<ArgumentException>(() => ScriptRun.Parse(script));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_scripts_steps_carry_their_lines_and_the_timeout_before_them()
    {
        var steps = ScriptRun.Parse("# shop\nwait-label ShopScreen*/Item_5/PriceLabel 4.99\ntimeout 5\nclick ShopScreen*/BuyNow");
        Assert.Equal([("wait-label", "ShopScreen*/Item_5/PriceLabel 4.99", 2, 30.0), ("click", "ShopScreen*/BuyNow", 4, 5.0)],
            steps.Select(s => (s.Kind, s.Argument, s.Line, s.TimeoutSeconds)).ToArray());
    }
}
