using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The friends screen and the profile popup in the window, with the stand-in's test friends. Positions are the
/// friends content's layout in virtual pixels (client/content/FriendsContent.cs): the screen's lists stand 708 wide
/// from x −354, "Friends" from y 216 and "Others" from y −28, cells 236 apart; an item's avatar stands at (113, −40)
/// from its corner, or (89, −35) with a level. The profile's playing line is at (0, −36).
/// </summary>
public sealed class FriendsWindowTests
{
    private static readonly (int, int, int) Playing = (128, 242, 140);

    private readonly ITestOutputHelper output;

    public FriendsWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_friends_screen_shows_every_avatar_and_a_friends_profile_shows_the_game_being_played()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, NewPlayer.Args("--friends-shots", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (string name in new[] { "lobby-friends.png", "friends.png", "profile.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name + " was not written; " + run);
            output.WriteLine("screenshot: " + Path.Combine(dir, name));
        }

        // Each friend's avatar is the downloaded picture (the stand-in paints each in a colour of the id), not the
        // grey default picture.
        var screen = new Screenshot(Path.Combine(dir, "friends.png"));
        var avatars = new List<(int, int, int)>
        {
            screen.PixelAt(new Vector2(-354 + 89, 216 - 35)),
            screen.PixelAt(new Vector2(-354 + 236 + 89, 216 - 35)),
        };
        for (int i = 0; i < 3; i++) avatars.Add(screen.PixelAt(new Vector2(-354 + 236 * i + 113, -28 - 40)));
        for (int a = 0; a < avatars.Count; a++)
        {
            var (r, g, b) = avatars[a];
            Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40, "avatar " + a + " is grey: " + avatars[a]);
        }

        var profile = new Screenshot(Path.Combine(dir, "profile.png"));
        Assert.True(Near(profile, new Vector2(0, -36), new Vector2(320, 22), Playing, 60) > 40, "the profile shows no playing line");
    }

    private static int Near(Screenshot shot, Vector2 centre, Vector2 size, (int, int, int) colour, int margin) =>
        shot.CountNearAny(centre, size, [colour], margin);
}
