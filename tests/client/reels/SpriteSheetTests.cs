/*
 * Checks how a SpriteSheet turns its source into frames and writes one of them into a material.
 * The sources are an XML definition, a grid of equal cells, an atlas and a single sprite. The
 * first class covers the definition: parsing, refusal of broken text, and the rotation and trim
 * floats. The second covers the other sources and the rules by which one source replaces another.
 * Most tests set up a sheet, read its frame counts and sizes, then call SetCurrentFrame on a
 * separate material and compare texture, offset and scale.
 */
using System.Numerics;
using System.Text;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class SpriteSheetDefinitionTests
{
    /// <summary>
    /// Read once from the output directory, so the XML file has to be copied there by the build.
    /// The tests for broken files edit this text in memory and leave the file alone.
    /// </summary>
    private static readonly string FixtureText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "reels", "Fixtures", "coin_frames.xml"));

    /// <summary>A sheet on the fixture: "_MainTex" 512 × 256, "_MainTex1" 256 × 128.</summary>
    private static SpriteSheet CoinSheet(string text, out Material source)
    {
        source = new Material("coin") { Shader = MaterialLook.SpriteSheet };
        source.SetTexture("_MainTex", new Texture(512, 256, "coin_a"));
        source.SetTexture("_MainTex1", new Texture(256, 128, "coin_b"));
        // The material goes in before the definition, because its look and its "Animated" float
        // decide whether a definition is read at all. "Animated" is not set here, which counts as
        // on.
        var sheet = new SpriteSheet { material = source };
        sheet.definition = new TextAsset("coin_frames", text);
        return sheet;
    }

    [Fact]
    public void The_fixture_gives_five_frames_by_their_numbers_across_both_textures()
    {
        using var host = new HeadlessHost();
        SpriteSheet sheet = CoinSheet(FixtureText, out _);
        // The size of 80 × 64 is the untrimmed size given by oW and oH on the trimmed frame, not
        // the 64 × 64 that frame 0 takes up in its texture.
        Assert.Equal((5, true, 80, 64), (sheet.MaxFrames, sheet.canAnimate, sheet.FrameWidth, sheet.FrameHeight));
        // The order is that of the numbers in the frame names. The file itself lists another frame
        // before coin_0, so reading in file order would mix the frames up.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, sheet.sprites.Select(s => s.textureID));
        // y counts from the bottom: texture height − (y + h).
        Assert.Equal(new[] { (0f, 192f), (64f, 208f), (128f, 192f), (0f, 64f), (64f, 48f) }, sheet.sprites.Select(s => (s.x, s.y)));
        Assert.Equal(new[] { false, false, false, false, true }, sheet.sprites.Select(s => s.rotated));
        SpriteSheet.Sprite turned = sheet.sprites[4];
        // In the texture this frame is 32 wide and 48 high. It has no trim data, so its full size
        // is taken from the packed size with the sides swapped for the turn: 48 × 32.
        Assert.Equal((0f, 0f, 48f, 32f), (turned.oX, turned.oY, turned.oW, turned.oH));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Offset and scale are the frame's pixels divided by the texture's size. Frame 1 starts at
    /// (64, 208) and measures 40 × 32 in a texture of 512 × 256, which gives offset (0.125, 0.8125)
    /// and scale (0.078125, 0.125). Its trim scale is 40 / 80 and 32 / 64, so 0.5 both ways.
    /// </summary>
    [Theory]
    // frame → texture, offset, scale, rotation, trim scale and trim offset
    [InlineData(0, "coin_a", 0f, 0.75f, 0.125f, 0.25f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1, "coin_a", 0.125f, 0.8125f, 0.078125f, 0.125f, 0f, 0.5f, 0.5f, -0.125f, 0.0625f)]
    [InlineData(2, "coin_a", 0.25f, 0.75f, 0.125f, 0.25f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(3, "coin_b", 0f, 0.5f, 0.25f, 0.5f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(4, "coin_b", 0.25f, 0.375f, 0.125f, 0.375f, 90f, 1f, 1f, 0f, 0f)]
    public void A_frame_sets_texture_offset_scale_and_trim_floats(int frame, string texture, float ox, float oy, float sx, float sy,
        float rotation, float scaleWidth, float scaleHeight, float offsetWidth, float offsetHeight)
    {
        using var host = new HeadlessHost();
        SpriteSheet sheet = CoinSheet(FixtureText, out Material source);
        // Frames are written to the material passed in, so a copy is used and the sheet's own
        // material stays the source.
        var copy = new Material(source);
        sheet.SetCurrentFrame(copy, frame);
        Assert.Equal(texture, copy.MainTexture!.Name);
        Assert.Equal((new Vector2(ox, oy), new Vector2(sx, sy)), (copy.MainTextureOffset, copy.MainTextureScale));
        Assert.Equal((rotation, scaleWidth, scaleHeight, offsetWidth, offsetHeight),
            (copy.GetFloat("rotation"), copy.GetFloat("scaleWidth"), copy.GetFloat("scaleHeight"), copy.GetFloat("offsetWidth"), copy.GetFloat("offsetHeight")));
    }

    /// <summary>
    /// Valid ids run from 0 to 4 here, so 5 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_frame_outside_the_file_is_logged_and_changes_nothing(int frame)
    {
        using var host = new HeadlessHost();
        SpriteSheet sheet = CoinSheet(FixtureText, out Material source);
        var copy = new Material(source);
        // Frame 3 is shown first so that the material holds values other than the defaults; a
        // reset by the bad id would then be noticed.
        sheet.SetCurrentFrame(copy, 3);
        sheet.SetCurrentFrame(copy, frame);
        Assert.True(host.Logged("Invalid frame id " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(("coin_b", new Vector2(0f, 0.5f), new Vector2(0.25f, 0.5f)), (copy.MainTexture!.Name, copy.MainTextureOffset, copy.MainTextureScale));
    }

    /// <summary>
    /// One defect anywhere refuses the whole file, with no partial set of frames. The numbers must
    /// fill 0 to 4 without gaps: coin_7 is out of range, and naming coin_0 as a second coin_1
    /// leaves 0 open. The case of the missing width searches across a line break to hit one certain
    /// frame, so the XML file must keep plain "\n" line ends and its indentation.
    /// </summary>
    [Theory]
    // what is broken → the copy of the fixture
    [InlineData("frame number out of range", "n=\"coin_2.png\"", "n=\"coin_7.png\"")]
    [InlineData("frame number given twice, one left open", "n=\"coin_0.png\"", "n=\"coin_1.png\"")]
    [InlineData("number that does not parse", "x=\"128\"", "x=\"12,8\"")]
    [InlineData("frame name without a number", "n=\"c_3.png\"", "n=\"c_three.png\"")]
    [InlineData("missing texture height", "height=\"256\" ", "")]
    [InlineData("missing frame width", " w=\"64\" h=\"64\"/>\n    <frame n=\"coin_0.png\"", " h=\"64\"/>\n    <frame n=\"coin_0.png\"")]
    [InlineData("trim data not all given", " oW=\"80\" oH=\"64\"", "")]
    [InlineData("not well formed", "</sheet>", "")]
    [InlineData("a document type with an entity", "<sheet name=\"coin\">", "<!DOCTYPE sheet [<!ENTITY big \"x\">]><sheet name=\"coin\">")]
    public void A_broken_file_is_reported_once_and_gives_one_frame(string what, string find, string replace)
    {
        using var host = new HeadlessHost();
        // Guards the edit below: if the XML file changes and the text is gone, the test stops here
        // with a clear message instead of failing on an index of -1.
        Assert.Contains(find, FixtureText);
        // The start index and length limit the replacement to the first occurrence, so one defect
        // is put in at a time.
        string broken = new StringBuilder(FixtureText).Replace(find, replace, FixtureText.IndexOf(find, StringComparison.Ordinal), find.Length).ToString();
        SpriteSheet sheet = CoinSheet(broken, out Material source);
        // Reading the frame count and the flag further down must not parse the text again, or the
        // error would be logged more than once.
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Error);
        Assert.True(host.LoggedContaining("Sprite sheet definition coin_frames refused"), what);
        Assert.Equal((1, false), (sheet.MaxFrames, sheet.canAnimate));
        // A refused file falls back to the values of a sheet that does not animate: one frame, and
        // a frame table of a single 0.
        Assert.Equal(new[] { 0 }, sheet.frames);

        // Showing a frame of the refused file neither logs again nor changes the copy.
        var copy = new Material(source);
        // Frame 0 is a valid id for the single remaining frame, so there is no "Invalid frame id"
        // message either, and the copy keeps offset 0 and scale 1.
        sheet.SetCurrentFrame(copy, 0);
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Equal((new Vector2(0f, 0f), new Vector2(1f, 1f)), (copy.MainTextureOffset, copy.MainTextureScale));
    }

    /// <summary>A file of one texture (height 100, the prefix given) whose frames 0 … 11 are plain and whose last frame
    /// element has the given name and attributes.</summary>
    private static string OneTexture(string prefix, string lastFrame)
    {
        // The texture is left open here; the last frame element is put inside it before both end
        // tags are added.
        var text = new StringBuilder("<frames><texture height=\"100\"");
        if (prefix.Length > 0) text.Append(" prefix=\"").Append(prefix).Append('"');
        text.Append('>');
        // Twelve frames come first, so the caller's frame must carry number 12 to complete the
        // range 0 to 12. Any other number would leave a gap or a duplicate and get the file
        // refused.
        for (int i = 0; i < 12; i++) text.Append("<f n=\"").Append(prefix).Append(i).Append(".png\" x=\"0\" y=\"0\" w=\"1\" h=\"1\"/>");
        text.Append(lastFrame).Append("</texture></frames>");
        return text.ToString();
    }

    /// <summary>
    /// After the prefix is cut, the number ends at the first dot or at the end of the name: "zz12"
    /// leaves "12", and "12.frame.png" reads as 12 as well. An empty prefix means that the
    /// attribute is absent and nothing is cut.
    /// </summary>
    [Theory]
    [InlineData("a_", "a_12.png")]
    [InlineData("", "12.png")]
    [InlineData("zz", "zz12")]
    [InlineData("", "12.frame.png")]
    public void The_prefix_length_is_cut_before_the_number_is_read(string prefix, string name)
    {
        using var host = new HeadlessHost();
        SpriteSheet sheet = CoinSheet(OneTexture(prefix, "<f n=\"" + name + "\" x=\"7\" y=\"0\" w=\"1\" h=\"1\"/>"), out _);
        Assert.Equal(13, sheet.MaxFrames);
        // Only the last frame has x = 7, so this shows that the name was read as 12 and not merely
        // that 13 frames were counted.
        Assert.Equal(7f, sheet.sprites[12].x);
    }

    /// <summary>
    /// Trim scale is w / oW and h / oH: 40 / 64 and 20 / 32 both give 0.625. The trim offset is the
    /// distance between the centres: (6 + 20) / 64 − 0.5 = −0.09375, and with y turned upwards 0.5
    /// − (4 + 10) / 32 = 0.0625. A turned frame swaps w and h first, giving 20 / 64 = 0.3125 and 40
    /// / 32 = 1.25. The mere presence of r turns the frame, so "false" and an empty value count
    /// too.
    /// </summary>
    [Theory]
    // frame attributes (x 0, y 0; w 40, h 20 in a texture of height 100) → rotation, trim scale and offset
    [InlineData("", 0f, 1f, 1f, 0f, 0f)]
    [InlineData(" oX=\"6\" oY=\"4\" oW=\"64\" oH=\"32\"", 0f, 0.625f, 0.625f, -0.09375f, 0.0625f)]
    [InlineData(" r=\"1\"", 90f, 1f, 1f, 0f, 0f)]
    [InlineData(" r=\"false\"", 90f, 1f, 1f, 0f, 0f)]
    [InlineData(" r=\"\" oX=\"6\" oY=\"4\" oW=\"64\" oH=\"32\"", 90f, 0.3125f, 1.25f, -0.25f, -0.25f)]
    public void Trim_floats_follow_rotation_and_trim_data(string attributes, float rotation, float scaleWidth, float scaleHeight, float offsetWidth, float offsetHeight)
    {
        using var host = new HeadlessHost();
        string file = OneTexture("", "<f n=\"12.png\" x=\"0\" y=\"0\" w=\"40\" h=\"20\"" + attributes + "/>");
        SpriteSheet sheet = CoinSheet(file, out Material source);
        var copy = new Material(source);
        sheet.SetCurrentFrame(copy, 12);
        Assert.Equal((rotation, scaleWidth, scaleHeight, offsetWidth, offsetHeight),
            (copy.GetFloat("rotation"), copy.GetFloat("scaleWidth"), copy.GetFloat("scaleHeight"), copy.GetFloat("offsetWidth"), copy.GetFloat("offsetHeight")));
    }

    /// <summary>
    /// Both conditions are needed before a definition is read: a look that shows frames, and
    /// "Animated" not switched off. Otherwise the sheet acts as one still frame, without an error.
    /// </summary>
    [Fact]
    public void A_definition_on_another_look_or_with_animated_off_is_not_read()
    {
        using var host = new HeadlessHost();
        var plain = new Material("plain");
        var sheet = new SpriteSheet { material = plain, definition = new TextAsset("coin_frames", FixtureText) };
        Assert.Equal((1, false), (sheet.MaxFrames, sheet.canAnimate));
        Assert.Empty(sheet.sprites);

        // This look does show frames, so the float alone makes the difference here.
        var off = new Material("off") { Shader = MaterialLook.AnimationSequence };
        off.SetFloat("Animated", 0f);
        sheet = new SpriteSheet { material = off, definition = new TextAsset("coin_frames", FixtureText) };
        Assert.Equal((1, false), (sheet.MaxFrames, sheet.canAnimate));
    }
}

/// <summary>
/// Covers the sheet's sources other than a definition. They have a precedence: an atlas hides the
/// sheet's own material, and the property setters drop the sources that a new one replaces. Some
/// tests assign the underscore fields directly to get round those setters and reach mixed states.
/// </summary>
public class SpriteSheetSourceTests
{
    /// <summary>A grid material: "_MainTex" 256 × 256 in cells of a quarter, "_MainTex1" 128 × 64 in cells of a half.</summary>
    private static Material GridMaterial()
    {
        // "Animated" is left unset, which counts as on, and there is no definition, so the frames
        // come from texture scales alone.
        var m = new Material("grid") { Shader = MaterialLook.SpriteSheet };
        m.SetTexture("_MainTex", new Texture(256, 256, "big"));
        m.SetTextureScale("_MainTex", new Vector2(0.25f, 0.25f));
        m.SetTexture("_MainTex1", new Texture(128, 64, "small"));
        m.SetTextureScale("_MainTex1", new Vector2(0.5f, 0.5f));
        return m;
    }

    [Fact]
    public void A_grid_counts_its_cells_per_texture_cumulatively()
    {
        var sheet = new SpriteSheet { material = GridMaterial() };
        // An entry holds the running total up to its texture: 4 × 4 = 16, then 16 + 2 × 2 = 20.
        // Missing textures add nothing and repeat the total, so the first entry greater than a
        // frame id names that frame's texture.
        Assert.Equal(new[] { 16, 20, 20, 20, 20, 20, 20 }, sheet.frames);
        Assert.Equal((20, true), (sheet.MaxFrames, sheet.canAnimate));
        // The size is one cell of the first texture: 256 × 0.25 = 64. The second texture's cells,
        // 64 × 32, have no say in it.
        Assert.Equal((64, 64), (sheet.FrameWidth, sheet.FrameHeight));
    }

    /// <summary>
    /// The frames of earlier textures are subtracted first, then the columns divide the rest. Frame
    /// 5 is column 1, row 1 of the big texture: x = 0.25, y = 1 − 2 × 0.25 = 0.5. Frame 19 is cell
    /// 3 of the small one, column 1, row 1: x = 0.5, y = 0. Ids 20 and -1 lie just outside the 20
    /// frames.
    /// </summary>
    [Theory]
    // frame → texture name and offset; scale is the texture's cell; null texture: the copy is unchanged
    [InlineData(0, "big", 0f, 0.75f)]
    [InlineData(3, "big", 0.75f, 0.75f)]
    [InlineData(5, "big", 0.25f, 0.5f)]
    [InlineData(15, "big", 0.75f, 0f)]
    [InlineData(16, "small", 0f, 0.5f)]
    [InlineData(17, "small", 0.5f, 0.5f)]
    [InlineData(19, "small", 0.5f, 0f)]
    [InlineData(20, null, 0f, 0f)]
    [InlineData(-1, null, 0f, 0f)]
    public void A_grid_frame_picks_its_texture_column_and_row_from_the_top(int frame, string? texture, float x, float y)
    {
        Material source = GridMaterial();
        var sheet = new SpriteSheet { material = source };
        // A blank material without a texture starts at offset 0 and scale 1, which the cases
        // without a frame rely on.
        var copy = new Material("copy");
        sheet.SetCurrentFrame(copy, frame);
        if (texture == null)
        {
            Assert.Equal((null, Vector2.Zero, Vector2.One), (copy.MainTexture, copy.MainTextureOffset, copy.MainTextureScale));
            return;
        }
        Assert.Equal(texture, copy.MainTexture!.Name);
        Assert.Equal(new Vector2(x, y), copy.MainTextureOffset);
        Assert.Equal(texture == "big" ? new Vector2(0.25f, 0.25f) : new Vector2(0.5f, 0.5f), copy.MainTextureScale);
    }

    /// <summary>
    /// The count is (1 − padding / width − offset / width) / scale, rounded. Padding 8 gives 0.875
    /// / 0.25 = 3.5 and so 4; padding 16 with offset 8 gives 0.625 / 0.25 = 2.5 and so 2. A
    /// negative result and a scale of zero both end at 0, so that no negative or endless count
    /// reaches the frame table.
    /// </summary>
    [Theory]
    // width, padding x, offset x, scale x → columns (rows: one)
    [InlineData(64, 0f, 0f, 0.25f, 4)]
    [InlineData(64, 8f, 0f, 0.25f, 4)]   // 3.5 → 4
    [InlineData(64, 16f, 8f, 0.25f, 2)]  // 2.5 → 2
    [InlineData(64, 0f, 0f, 0.4f, 2)]    // 2.5 → 2
    [InlineData(64, 80f, 0f, 0.25f, 0)]  // padding wider than the texture
    [InlineData(64, 0f, 0f, 0f, 0)]      // a broken scale
    public void Grid_columns_take_padding_and_offset_and_round_halves_to_even(int width, float padding, float offset, float scale, int columns)
    {
        var m = new Material("grid") { Shader = MaterialLook.AnimationSequence };
        m.SetTexture("_MainTex", new Texture(width, 16));
        // A vertical scale of 1 makes a single row, so the frame count equals the number of
        // columns.
        m.SetTextureScale("_MainTex", new Vector2(scale, 1f));
        m.SetFloat("Padding_X", padding);
        m.SetFloat("Offset_X", offset);
        var sheet = new SpriteSheet { material = m };
        Assert.Equal(columns, sheet.GetFrameCount("_MainTex"));
        // A texture slot that was not filled counts zero frames and does not fail.
        Assert.Equal(0, sheet.GetFrameCount("_MainTex3"));
    }

    [Fact]
    public void Grid_offsets_start_after_the_offset_floats()
    {
        var m = new Material("grid") { Shader = MaterialLook.SpriteSheet };
        m.SetTexture("_MainTex", new Texture(64, 64));
        m.SetTextureScale("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetFloat("Offset_X", 16f);
        m.SetFloat("Padding_Y", 16f);
        m.SetFloat("Offset_Y", 16f);
        var sheet = new SpriteSheet { material = m };
        // columns (1 − 16/64) / 0.25 = 3, rows (1 − 16/64 − 16/64) / 0.5 = 1
        Assert.Equal(3, sheet.MaxFrames);
        var copy = new Material("copy");
        // Frame 2 is the last of the three columns in the only row.
        sheet.SetCurrentFrame(copy, 2);
        // x is the offset 16 / 64 plus two cells of 0.25. y is 1 − 16 / 64 − 0.5 = 0.25, the lower
        // edge of a row that begins below the offset at the top.
        Assert.Equal(new Vector2(0.25f + 0.5f, 0.25f), copy.MainTextureOffset);
    }

    /// <summary>
    /// The first case switches "Animated" off; the other two leave it on but use a look that shows
    /// no frames. Either is enough to stop the grid.
    /// </summary>
    [Theory]
    [InlineData("Tembrel/Sprite Sheet", 0f)]
    [InlineData("transparent", 1f)]
    [InlineData("unlit", 1f)]
    public void A_grid_animates_only_on_a_frame_look_with_animated_on(string look, float animated)
    {
        Material m = GridMaterial();
        m.Shader = look;
        m.SetFloat("Animated", animated);
        var sheet = new SpriteSheet { material = m };
        Assert.Equal((1, false), (sheet.MaxFrames, sheet.canAnimate));
        Assert.Equal(new[] { 0 }, sheet.frames);
        // The cell size is still derived from the texture scale, even though the sheet does not
        // animate.
        Assert.Equal((64, 64), (sheet.FrameWidth, sheet.FrameHeight));
    }

    [Fact]
    public void An_atlas_shows_its_sprite_inner_rectangle_or_the_whole_texture()
    {
        var texture = new Texture(200, 100, "atlas");
        var atlas = new Atlas("ui", texture);
        // The second rectangle is the inner one. Size, offset and scale all come from it, and the
        // outer one is not used for display.
        Sprite coin = atlas.Add("coin", new Rect(10, 20, 50, 40), new Rect(20, 30, 30, 20));
        var own = new Material("own") { Shader = MaterialLook.SpriteSheet };
        var sheet = new SpriteSheet { material = own, atlas = atlas };
        // While an atlas is set, the material property answers with the atlas's material and the
        // sheet's own one waits in _material.
        Assert.Same(atlas.SpriteMaterial, sheet.material);
        // With no sprite chosen the size is 0 × 0, so a caller that divides by it has to check
        // first.
        Assert.Equal((1, false, 0, 0), (sheet.MaxFrames, sheet.canAnimate, sheet.FrameWidth, sheet.FrameHeight));

        var copy = new Material("copy");
        // A stray offset is planted to show that the whole texture is shown with offset and scale
        // reset. Frame id 9 does no harm, since the id plays no part for an atlas.
        copy.MainTextureOffset = new Vector2(0.3f, 0.3f);
        sheet.SetCurrentFrame(copy, 9);
        Assert.Equal((texture, Vector2.Zero, Vector2.One), (copy.MainTexture, copy.MainTextureOffset, copy.MainTextureScale));

        sheet.sprite = coin;
        Assert.Equal((30, 20), (sheet.FrameWidth, sheet.FrameHeight));
        sheet.SetCurrentFrame(copy, 0);
        // offset (20 / 200, 1 − (30 + 20) / 100), scale (30 / 200, 20 / 100)
        Assert.Equal((new Vector2(0.1f, 0.5f), new Vector2(0.15f, 0.2f)), (copy.MainTextureOffset, copy.MainTextureScale));

        // When the target is the atlas's own material nothing is written to it. Other users of the
        // atlas share that material, and a sprite's offset would shift the picture for them too.
        atlas.SpriteMaterial.MainTextureOffset = new Vector2(0.7f, 0.7f);
        sheet.SetCurrentFrame(atlas.SpriteMaterial, 0);
        Assert.Equal(new Vector2(0.7f, 0.7f), atlas.SpriteMaterial.MainTextureOffset);

        // Assigning a material has no effect while an atlas is set: the sheet's own material is
        // kept rather than overwritten.
        sheet.material = new Material("ignored");
        Assert.Same(own, sheet._material);
    }

    [Fact]
    public void A_single_sprite_shows_its_rectangle_with_v_from_the_bottom()
    {
        var texture = new Texture(200, 100, "single");
        var sprite = new Sprite("gem", texture, new Rect(10, 20, 50, 40));
        var sheet = new SpriteSheet { _2DSprite = sprite };
        Assert.Equal((50, 40, 1, false), (sheet.FrameWidth, sheet.FrameHeight, sheet.MaxFrames, sheet.canAnimate));
        var copy = new Material("copy");
        // The id 3 is past the only frame, yet the sprite is shown: as with an atlas, the id is
        // not looked at.
        sheet.SetCurrentFrame(copy, 3);
        // offset (10 / 200, (100 − 60) / 100), scale (50 / 200, 40 / 100)
        Assert.Equal((texture, new Vector2(0.05f, 0.4f), new Vector2(0.25f, 0.4f)), (copy.MainTexture, copy.MainTextureOffset, copy.MainTextureScale));
    }

    [Fact]
    public void Each_source_setter_clears_the_sources_it_replaces()
    {
        var texture = new Texture(8, 8);
        var atlas = new Atlas("ui", texture);
        Sprite inAtlas = atlas.Add("a", new Rect(0, 0, 4, 4));
        var single = new Sprite("s", texture, new Rect(0, 0, 2, 2));
        var sheet = new SpriteSheet { _2DSprite = single };

        // Choosing an atlas drops the single sprite, so the two do not compete as sources.
        sheet.atlas = atlas;
        Assert.Equal((atlas, (Sprite?)null, (Sprite?)null), (sheet._atlas, sheet._sprite, sheet._2dsprite));
        sheet.sprite = inAtlas;
        // This assigns the field, not the _2DSprite property, so no setter runs and a state arises
        // that the properties would prevent.
        sheet._2dsprite = single;
        // Assigning the sprite that is already set is no change, so the setter leaves the planted
        // field alone. The null assigned further down is a change and clears it.
        sheet.sprite = inAtlas;
        Assert.Same(single, sheet._2dsprite);
        sheet.sprite = null;
        Assert.Null(sheet._2dsprite);

        sheet.sprite = inAtlas;
        // The property works the other way round as well: a single sprite drops both the atlas and
        // the sprite chosen from it.
        sheet._2DSprite = single;
        Assert.Equal(((Atlas?)null, (Sprite?)null, single), (sheet._atlas, sheet._sprite, sheet._2dsprite));
    }

    /// <summary>
    /// The atlas comes first, then the single sprite, then the material with its definition. An
    /// atlas leaves nothing else standing; a single sprite keeps the material but not the
    /// definition; with neither, both material and definition stay.
    /// </summary>
    [Theory]
    // sources set (atlas, 2D sprite) → what stays: material, definition, atlas, 2D sprite
    [InlineData(true, true, false, false, true, false)]
    [InlineData(false, true, true, false, false, true)]
    [InlineData(false, false, true, true, false, false)]
    public void Clean_references_drops_what_the_chosen_source_does_not_use(bool withAtlas, bool withSprite,
        bool keepsMaterial, bool keepsDefinition, bool keepsAtlas, bool keepsSprite)
    {
        var texture = new Texture(8, 8);
        // The fields are filled directly because the property setters would already clear one
        // source when another is assigned.
        var sheet = new SpriteSheet
        {
            _material = new Material("m"),
            _definition = new TextAsset("d", "<a/>"),
            _atlas = withAtlas ? new Atlas("ui", texture) : null,
            _2dsprite = withSprite ? new Sprite("s", texture, new Rect(0, 0, 2, 2)) : null,
            maxFrames = 7,
        };
        sheet.CleanReferences();
        Assert.Equal((keepsMaterial, keepsDefinition, keepsAtlas, keepsSprite),
            (sheet._material != null, sheet._definition != null, sheet._atlas != null, sheet._2dsprite != null));
        // The cleanup only drops references. The stored frame count is not computed anew, so it
        // stays at 7.
        Assert.Equal(7, sheet.maxFrames);
    }
}
