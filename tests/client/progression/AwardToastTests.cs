/*
 * Drives a TBAward toast from a hand-built template through its life: the first key in the static
 * awardQueue picks the award, the string table gives its label and picture, and the award map
 * gives its coins. Tests with that template call Awards to load both sources, then queue a key,
 * then get their toast. Texts and picture are there as soon as the toast is made, but sound, glow
 * and the hand-over to the next award need frames, so those tests step the host. The last test
 * looks at the registered template instead.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Shell;
using Client.Tests.Gameplay;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Progression;

/// <summary>The award toast: what it shows, how it sounds and glows, and how one toast hands over to the next.</summary>
public sealed class AwardToastTests
{
    private const string Table = "awards-test";

    /// <summary>
    /// A pattern is the tile number as text. Odd Pattern holds a word instead, which the picture
    /// test expects to end as tile 0.
    /// </summary>
    private const string TableText = """
        {
          "Gold Rush": {"en": "Gold rush", "imagefile": "medal_b", "pattern": "5"},
          "Lucky Seven": {"en": "Lucky seven", "imagefile": "medal_a", "pattern": "2"},
          "Odd Pattern": {"en": "Odd pattern", "imagefile": "medal_a", "pattern": "two"}
        }
        """;

    /// <summary>
    /// Loads the string table under its name, points awardsListName at it and replaces the award
    /// map with the given awards. The table keeps its three keys whatever is passed, so a test can
    /// queue a key that has a text but no entry in the map. The queue and awardsWon are left to the
    /// test.
    /// </summary>
    private static void Awards(params (string Key, float Coins)[] awards)
    {
        TBStrings.loadStringData(Table, TableText, false);
        TBAward.awardsListName = Table;
        var table = new TBAward.AwardsData();
        foreach (var (key, coins) in awards) table[key] = new TBAward.AwardInfo { Award_ID = key, Name = key, Coins = coins };
        TBAward.awards = table;
    }

    /// <summary>A toast template: the award's picture holder of the given kind, its two labels and the toast itself.</summary>
    private static TBAward Template(string picture = "none", bool singleLine = false, SceneObject? list = null)
    {
        var root = SceneObject.NewTemplate("Toast");
        var holder = root.AddChild(TBAward.PictureChild);
        if (picture == "tiled") holder.AddComponent<TiledSpriteWidget>().columns = 4;
        if (picture == "sprite") holder.AddComponent<SpriteWidget>();
        root.AddChild(TBAward.LabelChild).AddComponent<LabelWidget>();
        root.AddChild(TBAward.CoinBonusChild).AddComponent<LabelWidget>();
        var toast = root.AddComponent<TBAward>();
        toast.singleLine = singleLine;
        toast.awardListTemplate = list;
        return toast;
    }

    private static string Text(TBAward toast, string child) => toast.Transform.Find(child)!.SceneObject.GetComponent<LabelWidget>()!.text;

    public static TheoryData<string, float, bool, string> Bonuses => new()
    {
        { "Gold Rush", 2500f, false, "2500 BONUS\nCOINS WON!" },
        { "Gold Rush", 2500f, true, "2500 BONUS COINS!" },
        { "Lucky Seven", 1234.5f, false, "1234.5 BONUS\nCOINS WON!" },
    };

    /// <summary>
    /// German culture writes 1234.5 with a comma as decimal mark, so the expected point shows that
    /// the bonus is formatted without regard to the current culture. 2500 also gets no group
    /// separator.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bonuses))]
    [UseCulture("de-DE")]
    public void TheToastShowsTheFirstQueuedAwardsTextAndItsBonusInTheGeneralFormat(string key, float coins, bool singleLine, string expected)
    {
        using var host = new HeadlessHost();
        Awards((key, coins));
        // The key has to be queued before the toast is made: the toast takes its award from the
        // head of the queue, and its texts are compared without running a frame.
        TBAward.awardQueue.Add(key);
        TBAward toast = TBComponent.NewInstance(Template(singleLine: singleLine))!;
        Assert.Equal((key, TBStrings.stringFromKey(key), expected), (toast.shownKey, Text(toast, TBAward.LabelChild), Text(toast, TBAward.CoinBonusChild)));
    }

    [Fact]
    public void AKeyMissingFromTheAwardMapIsLoggedAndGetsNoBonusText()
    {
        using var host = new HeadlessHost();
        // The map lacks Gold Rush but the string table has it, so the label can still be filled
        // while the bonus, which needs the coins from the map, stays empty.
        Awards(("Lucky Seven", 700f));
        TBAward.awardQueue.Add("Gold Rush");
        TBAward toast = TBComponent.NewInstance(Template())!;
        Assert.True(host.Logged("Gold Rush doesn't exist in awards list"));
        Assert.Equal(("Gold rush", ""), (Text(toast, TBAward.LabelChild), Text(toast, TBAward.CoinBonusChild)));
    }

    public static TheoryData<string, string, string, int> Pictures => new()
    {
        // mode, award, the picture shown (a template child's copy, or the sprite name), the tile (-1: no tiled sprite)
        { "template", "Gold Rush", "medal_b", -1 },
        { "tiled", "Gold Rush", "medal_b", 5 },
        { "tiled", "Lucky Seven", "medal_a", 2 },
        { "tiled", "Odd Pattern", "medal_a", 0 },
        { "sprite", "Gold Rush", "medal_b", -1 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ThePictureComesFromTheListTemplateOrTheTiledSpriteOrTheSprite(string mode, string key, string shown, int tile)
    {
        using var host = new HeadlessHost();
        Awards((key, 100f));
        TBAward.awardQueue.Add(key);
        SceneObject? list = null;
        if (mode == "template")
        {
            list = SceneObject.NewTemplate("AwardList");
            foreach (string name in new[] { "medal_a", "medal_b" }) list.AddChild(name).AddComponent<SpriteWidget>().spriteName = name + " picture";
        }
        // Template mode also gives the holder a tiled sprite, so the case proves that the list's
        // picture wins when both are there.
        TBAward toast = TBComponent.NewInstance(Template(mode == "template" ? "tiled" : mode, list: list))!;
        Transform holder = toast.Transform.Find(TBAward.PictureChild)!;

        switch (mode)
        {
            case "template":
                // A copy of the list's child goes under the holder; the holder's own tiled sprite is left alone.
                Transform copy = Assert.Single(Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild));
                Assert.Equal(shown + " picture", copy.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
                // The list is a shared template, so the toast must place a copy; moving the child
                // itself would take it away from later toasts.
                Assert.False(ReferenceEquals(copy.SceneObject, list!.Transform.Find(shown)!.SceneObject));
                Assert.Equal("", holder.SceneObject.GetComponent<TiledSpriteWidget>()!.spriteName);
                break;
            case "tiled":
                TiledSpriteWidget tiled = holder.SceneObject.GetComponent<TiledSpriteWidget>()!;
                Assert.Equal((shown, tile), (tiled.spriteName, tiled.frameIndex));
                Assert.True(tiled.changed);
                break;
            default:
                Assert.Equal(shown, holder.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
                break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItsSoundPlaysOnceAsAOneShotOrOnTheEffectChannel(bool soundAsEffect)
    {
        using var host = new HeadlessHost();
        var mixer = new SilentMixer();
        AudioOutput.Backend = mixer;
        // Gives the toast an effect channel, which the case with soundAsEffect false plays
        // through.
        TBMusicSource music = new SceneObject("Music").AddComponent<TBMusicSource>();
        Awards(("Gold Rush", 100f));
        TBAward.awardQueue.Add("Gold Rush");
        TBAward template = Template();
        template.soundAsEffect = soundAsEffect;
        AudioSource source = template.SceneObject.AddComponent<AudioSource>();
        source.clip = SilentMixer.SilentClip("chime", 0.4f);
        TBAward toast = TBComponent.NewInstance(template)!;
        host.Frame();

        AudioSource own = toast.GetComponent<AudioSource>()!;
        // The two checks are opposites: with soundAsEffect the toast's own source plays, without
        // it the music source's effect channel plays the same clip. The mixer log then rules out a
        // second start of the chime in either case.
        Assert.Equal(soundAsEffect, own.IsPlaying);
        Assert.Equal(!soundAsEffect, music.GetEffectSource()!.IsPlaying && music.GetEffectSource()!.clip == own.clip);
        Assert.Single(mixer.Events, e => e.Kind == MixerEventKind.Play && e.Clip == "chime");
    }

    [Fact]
    public void ItsGlowComesUnderThe3DRootWhileItShowsAndGoesWithIt()
    {
        using var host = new HeadlessHost();
        var root3D = new SceneObject("UI3D") { Tag = "RuntimeUI3D" };
        Awards(("Gold Rush", 100f));
        TBAward.awardQueue.Add("Gold Rush");
        TBAward template = Template();
        template.terminateWithTransition = false;
        template.lifetime = 0.5f;
        template.bling = SceneObject.NewTemplate("Glow").AddComponent<TBBling>();
        TBAward toast = TBComponent.NewInstance(template)!;
        host.Frame();

        TBBling? glow = TBComponent.GetInstance<TBBling>(false);
        Assert.True(glow != null, "no glow");
        Assert.Same(root3D.Transform, glow!.Transform.Parent);
        Assert.Same(glow, toast.bling);
        // A destroyed component compares equal to null although the variable still holds its
        // reference, so the checks use == and not Assert.Null, which looks at the reference.
        Assert.True(host.RunUntil(() => toast == null, 60), "the toast stayed");
        Assert.True(glow == null, "the glow outlived its toast");
        Assert.Empty(TBAward.awardQueue);
    }

    [Fact]
    public void AClaimThatFailsWhileItsOwnToastIsUpLeavesTheNextAwardItsToast()
    {
        using var scene = new SpinScene(serverEvaluated: false, online: false);
        Awards(("Gold Rush", 2500f), ("Lucky Seven", 700f));
        scene.Screens.awardScreen = Template();
        // verifyAwards is a static hook, pointed here at this scene's gameplay before the first
        // award is queued.
        TBAward.verifyAwards = scene.Gameplay.VerifyAwards;
        TBAward.QueueAward("Gold Rush");
        scene.Host.Frame();
        TBAward first = TBComponent.GetInstance<TBAward>(false, true)!;
        Assert.Equal("Gold Rush", first.shownKey);
        TBAward.QueueAward("Lucky Seven");

        // The claim of the shown award fails: it leaves the queue while its toast is still up.
        TBAward.unqueueAward("Gold Rush");
        Assert.Equal(["Lucky Seven"], TBAward.awardQueue);

        // With Gold Rush already taken out, the head of the queue is the next award when the first
        // toast ends. If an ending toast simply dropped the head, Lucky Seven would be lost here
        // without having been shown.
        Assert.True(scene.Host.RunUntil(() => first == null, 400), "the first toast stayed");
        scene.Host.Frame();
        TBAward? second = TBComponent.GetInstance<TBAward>(false, true);
        Assert.True(second != null, "the next award got no toast");
        Assert.Equal(("Lucky Seven", "Lucky seven", "700 BONUS\nCOINS WON!"),
            (second!.shownKey, Text(second, TBAward.LabelChild), Text(second, TBAward.CoinBonusChild)));
        Assert.Equal(["Lucky Seven"], TBAward.awardQueue);
        // The unqueued award stays at Won 0, while the one whose toast came up second is marked
        // won.
        Assert.Equal((0, 1), (TBAward.awards!["Gold Rush"].Won, TBAward.awards["Lucky Seven"].Won));
    }

    [Fact]
    public void TheBuiltToastCarriesItsPartsChimeAndGlow()
    {
        using var host = new HeadlessHost();
        // Registration has to come first: it puts the template under the path that Load asks for.
        TitleDialogs.Register();
        TBAward toast = Resources.Load<TBAward>(TitleScenes.AwardTemplate)!;
        Assert.NotNull(toast.Transform.Find(TBAward.PictureChild)!.SceneObject.GetComponent<TiledSpriteWidget>());
        Assert.NotNull(toast.Transform.Find(TBAward.LabelChild)!.SceneObject.GetComponent<LabelWidget>());
        Assert.NotNull(toast.Transform.Find(TBAward.CoinBonusChild)!.SceneObject.GetComponent<LabelWidget>());
        Assert.NotNull(toast.GetComponent<AudioSource>()!.clip);
        Assert.True(toast.bling != null, "no glow template");
        Assert.Equal((4f, true), (toast.lifetime, toast.terminateWithTransition));
    }
}
