/*
 * Tests the player card, the level screen it opens, the easing of the bars and the experience bar
 * with its level comments. Cards are put together by hand from the child names the card looks up,
 * while experience bars come from PlayerCardContent under a UI root. Tests on scene objects create
 * the HeadlessHost first. A change to the values in TBSharedData moves a bar's target at once, and
 * the slider follows over the host's frames. Level comments come from string data loaded before
 * the bar is built.
 */
using System.Numerics;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;

namespace Client.Tests.Progression;

public sealed class PlayerCardTests
{
    /// <summary>An unmanaged card with the named children the card uses and a background object per tier.</summary>
    private static TBPlayerCard Card(bool levelNameDisplay = false, bool big = false, bool levelNameObject = false)
    {
        var so = new SceneObject("Card");
        // The children are added before the card component, so they are present whenever the card
        // looks them up by name.
        so.AddChild("Player Name").AddComponent<LabelWidget>();
        so.AddChild("Player Level").AddComponent<LabelWidget>();
        so.AddChild("Background").AddComponent<SpriteWidget>();
        foreach (var tier in new[] { "ruby", "sapphire" })
            so.AddChild("Background_" + tier).SetActive(false);
        var avatar = so.AddChild("Avatar");
        // 40 by 40 is the space a picture has to fit; the picture test works out its result from
        // it.
        avatar.Transform.LocalScale = new Vector3(40, 40, 1);
        avatar.AddComponent<TextureWidget>();
        var card = so.AddComponent<TBPlayerCard>();
        card.levelNameDisplay = levelNameDisplay;
        card.Big = big;
        card.levelNameObject = levelNameObject;
        return card;
    }

    private static string Text(TBPlayerCard card, string child) => card.Transform.Find(child)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// A middle name is dropped and a single name gets no initial. A null name becomes the text
    /// "NULL", while playerName keeps the full name in the other rows.
    /// </summary>
    [Theory]
    [InlineData("Mary Jane Smith", "Mary S")]
    [InlineData("Mary", "Mary")]
    [InlineData("Mary Smith", "Mary S")]
    [InlineData(null, "NULL")]
    public void TheNameShowsTheFirstNameAndTheInitialOfTheLast(string? publicName, string shown)
    {
        using var host = new HeadlessHost();
        var card = Card();

        card.SetPlayerData(new TBNetworkPlayer.PlayerInfoData { Name_Public = publicName, Level_Label = "RUBY 1" });

        Assert.Equal((shown, shown), (card.DisplayName, Text(card, "Player Name")));
        Assert.Equal(publicName ?? "NULL", card.playerName);
    }

    /// <summary>
    /// "RUBY 12" splits into tier and number. The label shows the number, or the tier with
    /// levelNameDisplay; the sprite is "playercard-" plus the tier, with "-wide" on a big card.
    /// With levelNameObject the child named after the lower-case tier is used instead.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "12", "playercard-RUBY", null)]
    [InlineData(false, true, false, "12", "playercard-RUBY-wide", null)]
    [InlineData(true, false, false, "RUBY", "playercard-RUBY", null)]
    [InlineData(false, false, true, "12", "", "Background_ruby")]
    public void TheLevelTextShowsTheNumberAndTheTierBackground(bool nameDisplay, bool big, bool tierObject, string label, string sprite, string? active)
    {
        using var host = new HeadlessHost();
        var card = Card(nameDisplay, big, tierObject);
        // Switched on beforehand so that the last row proves the old tier's background is turned
        // off, not just the new one turned on.
        card.Transform.Find("Background_sapphire")!.SceneObject.SetActive(true); // the tier before

        card.UpdateLevelName("RUBY 12");

        Assert.Equal(label, Text(card, "Player Level"));
        Assert.Equal(sprite, card.Transform.Find("Background")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        if (active != null)
            Assert.Equal((true, false), (card.Transform.Find(active)!.SceneObject.ActiveSelf, card.Transform.Find("Background_sapphire")!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnEmptyLevelTextChangesNothingAndAnUnmanagedCardStaysOutOfTheRegistry()
    {
        using var host = new HeadlessHost();
        var card = Card();
        card.UpdateLevelName("SAPPHIRE 4");
        // The empty text is ignored, so the 4 from the call before must still be there.
        card.UpdateLevelName("");
        Assert.Equal("4", Text(card, "Player Level"));
        Assert.False(TBComponent.InstanceExists<TBPlayerCard>());
    }

    /// <summary>
    /// The target is the share of the way from the starting points to the points needed: (150 -
    /// 100) / (200 - 100) = 0.5, and 0 right at the start.
    /// </summary>
    [Theory]
    [InlineData(150L, 100L, 200L, "RUBY 3", 0.5f)]
    [InlineData(100L, 100L, 200L, "RUBY 3", 0f)]
    [InlineData(900L, 100L, 200L, "", 1f)]          // no next level: full
    public void TheCardsBarAimsAtTheShownPlayersPoints(long points, long start, long advance, string next, float target)
    {
        using var host = new HeadlessHost();
        var card = Card();
        card.SetPlayerData(new TBNetworkPlayer.PlayerInfoData
        {
            Name_Public = "Ann", Level_Label = "RUBY 2", User_Points = points, Starting_Points = start, Points_To_Advance = advance,
            Next_Label = next, Coins = 12.5f,
        });
        Assert.Equal((target, 12.5f), (card.targetValue, card.balance));
    }

    [Fact]
    public void APictureGoesOnAFreshCopyOfTheThumbMaterialSizedByItsAspect()
    {
        using var host = new HeadlessHost();
        var shared = new Material(TBPlayerCard.ThumbMaterialResource);
        // Registered under the name the card loads, so the card works from this very material and
        // the test can see whether it was altered.
        Resources.Register(TBPlayerCard.ThumbMaterialResource, shared);
        var card = Card();
        var picture = new Texture(64, 32, "wide");

        card.PlayerImage = picture;

        var avatar = card.SceneObject.GetComponentInChildren<TextureWidget>()!;
        Assert.Same(picture, card.PlayerImage);
        Assert.NotSame(shared, avatar.material);
        // Still without a texture: the picture went onto the copy. Painting the shared material
        // would put one player's picture on other cards that use it.
        Assert.Null(shared.MainTexture);
        // The picture is twice as wide as high, so the width keeps its 40 and the height becomes
        // 40 / 2 = 20.
        Assert.Equal(new Vector3(40, 20, 0), avatar.Transform.LocalScale);
    }

    [Fact]
    public void AClickOnTheCardOpensTheModalTierScreenAndItsFirstClickClosesItWithTheFade()
    {
        using var host = new HeadlessHost();
        // Pictures, card content and shell seams are set up before the click, because the click
        // builds the level screen from them.
        AppPictures.Register();
        PlayerCardContent.Register();
        Client.Shell.ShellSeams.Install(ClientServices.Current);
        var root = UiScreen.CreateRoot();
        root.Tag = "RuntimeUI";
        var card = Card();

        card.SceneObject.SendMessage("OnClick");
        var levels = TBComponent.GetInstance<TBPlayerLevels>(false);
        Assert.NotNull(levels);
        Assert.True(TBComponent.ModalExists);
        // With the level screen already up, a second click on the card must not open another.
        card.SceneObject.SendMessage("OnClick");
        Assert.Single(TBComponent.GetInstances<TBPlayerLevels>()!);

        levels!.SceneObject.SendMessage("OnClick");
        // Arrives while the first click's fade is still to run. canClick is off by then, so the
        // screen is not closed twice.
        levels.SceneObject.SendMessage("OnClick");
        Assert.False(levels.canClick);
        Assert.True(host.RunUntil(() => !TBComponent.InstanceExists<TBPlayerLevels>(), 300));
        Assert.False(TBComponent.ModalExists);
        Assert.False(host.LoggedContaining("released without it"));
        Assert.False(host.LoggedContaining("Exception"));
    }

    // ---- the bar motion ----

    [Fact]
    public void ALowerTargetWrapsForwardThroughFullAndStopsOnIt()
    {
        var seen = new List<float>();
        float v = 0.8f;
        // The exact comparison works because the last step returns the target itself. The limit of
        // 500 ends the loop if the bar stops getting there.
        for (int step = 0; step < 500 && v != 0.2f; step++)
        {
            v = BarMotion.Step(v, 0.2f);
            seen.Add(v);
        }
        Assert.Equal(0.2f, v);
        int wraps = 0;
        // From 0.8 to 0.2 the bar climbs through full and restarts near empty, so exactly one
        // value is lower than the one before. The final step is left out because it may be smaller
        // than a thousandth, and it is checked separately below.
        for (int i = 1; i < seen.Count - 1; i++)
        {
            if (seen[i] < seen[i - 1]) wraps++;
            else Assert.InRange(seen[i] - seen[i - 1], 0.001f - 1e-6f, 0.1f + 1e-6f);
        }
        Assert.Equal(1, wraps);
        Assert.InRange(seen[^1] - seen[^2], 0f, 0.001f); // the last thousandth at once
        Assert.True(seen.Max() > 0.95f && seen.Min() < 0.05f);
    }

    /// <summary>
    /// A step is a tenth of the remaining way: 0.8 / 10 takes 0.1 to 0.18. Towards a lower target
    /// the way leads through full: 0.05 up to 1 plus 0.05 beyond is 0.1, so 0.95 moves to 0.96.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f, 0.18f)]     // a tenth of the way
    [InlineData(0.5f, 0.52f, 0.502f)]   // at least a thousandth
    [InlineData(0.5f, 0.5005f, 0.5005f)] // the last thousandth at once
    [InlineData(0.95f, 0.05f, 0.96f)]   // around through full
    public void OneStepOfTheBar(float value, float target, float next)
    {
        Assert.Equal(next, BarMotion.Step(value, target), 5);
    }

    /// <summary>The experience bar of the content, under a UI root, started.</summary>
    private static TBPlayerProgress Bar(HeadlessHost host)
    {
        var root = UiScreen.CreateRoot();
        var bar = PlayerCardContent.BuildExperienceBar(root, "LevelBar", null, "bar_back", "bar_fill", Vector2.Zero, new Vector2(300, 20), 14, 1);
        host.Frame();
        return bar.GetComponent<TBPlayerProgress>()!;
    }

    [Fact]
    public void TheBarMovesOverFixedStepsFullAtOnceAtTheTopAndUntouchedByNoPoints()
    {
        using var host = new HeadlessHost();
        var bar = Bar(host);
        var slider = bar.clipProgressBar!;
        Assert.NotNull(bar.progressText);
        Assert.NotNull(bar.progressTextMirror);

        TBSharedData.nextLevelID = 5;
        // The points needed are set before the current points, so the target is worked out from
        // the final pair: 800 / 1000 = 0.8.
        TBSharedData.pointsNeeded.Value = 1000;
        TBSharedData.currentPoints.Value = 800;
        Assert.Equal(0.8f, bar.targetValue);
        Assert.True(host.RunUntil(() => slider.sliderValue == 0.8f, 200));

        // 200 / 1000 = 0.2 lies below the slider's 0.8, so the bar has to run up through full. The
        // recorded values show both ends of that wrap.
        TBSharedData.currentPoints.Value = 200; // after a level-up
        var seen = new List<float>();
        Assert.True(host.RunUntil(() => { seen.Add(slider.sliderValue); return slider.sliderValue == 0.2f; }, 300));
        Assert.Contains(seen, v => v > 0.95f);
        Assert.Contains(seen, v => v < 0.1f);

        // With no points needed there is no share to work out, so the target stays at 0.2 and the
        // slider does not move.
        TBSharedData.pointsNeeded.Value = 0;
        TBSharedData.currentPoints.Value = 0;
        Assert.Equal(0.2f, bar.targetValue);
        host.Frames(5);
        Assert.Equal(0.2f, slider.sliderValue);

        // -1 stands for no next level. The explicit update then sets slider and target to full
        // together, with no motion in between.
        TBSharedData.nextLevelID = -1;
        bar.UpdateProgressValue();
        Assert.Equal((1f, 1f), (slider.sliderValue, bar.targetValue));
        host.Frames(5);
        Assert.Equal(1f, slider.sliderValue);
    }

    // ---- the level comments ----

    private static void Comments(string text, params (string key, string word)[] words)
    {
        // All comment keys get the same text, so the result is known whichever comment is drawn.
        // The texts go into the JSON unescaped and must not contain quotes or backslashes.
        var entries = Enumerable.Range(1, TBPlayerProgress.LevelCommentCount).Select(i => "\"levelcomment-" + i + "\": { \"en\": \"" + text + "\" }")
            .Concat(words.Select(w => "\"" + w.key + "\": { \"en\": \"" + w.word + "\" }"));
        Assert.True(TBStrings.loadStringData("test-levels", "{" + string.Join(",", entries) + "}", false));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "KEEP SPINNING")]
    public void CommentsWaitForATextOnTheFirstRunAndShowAtOnceFromTheSecond(bool ranBefore, string shownAtStart)
    {
        using var host = new HeadlessHost();
        Comments("KEEP SPINNING");
        // Stored before the bar is built, because the bar decides at its start whether this is a
        // first run.
        if (ranBefore) TBPreferences.SetInt(TBPlayerProgress.UpdateMessagesKey, 1);
        TBSharedData.nextLevel.Value = "";
        var bar = Bar(host);

        Assert.Equal(shownAtStart, bar.GetProgressText());
        // The key exists after either start, so the next run counts as a later one.
        Assert.True(TBPreferences.HasKey(TBPlayerProgress.UpdateMessagesKey));

        bar.UpdateLevelText();
        Assert.Equal(shownAtStart, bar.GetProgressText());

        // On a first run, a text set from elsewhere is what lets comments through; before it,
        // UpdateLevelText left the label empty.
        bar.SetProgressText("50 points to go");
        bar.UpdateLevelText();
        Assert.Equal("KEEP SPINNING", bar.GetProgressText());
        Assert.Equal("KEEP SPINNING", bar.progressTextMirror!.text);
    }

    /// <summary>
    /// The tier is looked up by its lower-case key and the number is kept: SAPPHIRE 3 becomes
    /// Sapphire 3. Without a next level, a comment that names it cannot be used, and since all
    /// comments share the text here, the draw has to give up.
    /// </summary>
    [Theory]
    [InlineData("Reach %nextlevel% now", "SAPPHIRE 3", "Reach Sapphire 3 now")]
    [InlineData("Reach %nextlevel% now", "", "")]       // at the top every comment names the next level: the draw ends, empty
    [InlineData("Keep going", "", "Keep going")]
    public void TheNextLevelIsNamedWithItsLocalizedTierWord(string comment, string next, string shown)
    {
        using var host = new HeadlessHost();
        Comments(comment, ("sapphire", "Sapphire"));
        var bar = Bar(host);
        // On a first run a comment appears only after some text has been set. It also lets the row
        // with the empty result prove that the old text was removed.
        bar.SetProgressText("before");
        TBSharedData.nextLevel.Value = next;
        bar.UpdateLevelText();

        Assert.Equal(shown, bar.GetProgressText());
    }

    [Fact]
    public void ALaterCommentWaitsForTheNextSpinOrForTheDelay()
    {
        using var host = new HeadlessHost();
        Comments("LATER");
        var bar = Bar(host);
        bar.SetProgressText("Purchase failed");

        bar.UpdateLevelTextLater(0.5f);
        // 0.3 s is inside the 0.5 s delay and 0.7 s is past it, so the message holds for its time
        // and is then replaced.
        host.AdvanceSeconds(0.3);
        Assert.Equal("Purchase failed", bar.GetProgressText());
        host.AdvanceSeconds(0.4);
        Assert.Equal("LATER", bar.GetProgressText());

        // With a reel set in the scene the delay no longer counts. The call sets commentSpins from
        // 3 to 0, and the message still stands a second later, waiting for a spin.
        var spin = new SceneObject("Spin").AddComponent<Client.Gameplay.BaseSpinReelset>();
        spin.commentSpins = 3;
        bar.SetProgressText("Purchase failed");
        bar.UpdateLevelTextLater(0.5f);
        host.AdvanceSeconds(1);
        Assert.Equal((0, "Purchase failed"), (spin.commentSpins, bar.GetProgressText()));
    }

    [Fact]
    public void UpperCaseTextsWithUseAllCaps()
    {
        using var host = new HeadlessHost();
        var bar = Bar(host);
        bar.useAllCaps = true;
        bar.SetProgressText("Level up soon");
        // The capitals are applied when the text is set, so useAllCaps has to be on beforehand,
        // and reading the text back returns the changed form.
        Assert.Equal("LEVEL UP SOON", bar.GetProgressText());
        Assert.Equal(1, TBPlayerProgress.updateMessage);
    }
}
