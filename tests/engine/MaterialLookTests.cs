/*
 * Checks which properties a material has through its named look, what an unset one reads as, and
 * what a copy or a change of look does to them. A property is present when the look declares it or
 * when it was set on the material, and a set value wins over the look's default. The last test
 * covers the atlas, which binds one sprite material to its texture and keeps an outer and an inner
 * rectangle per sprite.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class MaterialLookTests
{
    [Theory]
    // look, property → has it, its float without a set value
    [InlineData("Tembrel/Sprite Sheet", "Animated", true, 1f)]
    [InlineData("Tembrel/Animation Sequence", "Animated", true, 1f)]
    [InlineData("Tembrel/Sprite Sheet", "Padding_X", true, 0f)]
    [InlineData("Tembrel/Animation Sequence", "Offset_Y", true, 0f)]
    [InlineData("Tembrel/Sprite Sheet", "scaleWidth", true, 1f)]
    [InlineData("Tembrel/Sprite Sheet", "scaleHeight", true, 1f)]
    [InlineData("Tembrel/Sprite Sheet", "offsetHeight", true, 0f)]
    [InlineData("Tembrel/Sprite Sheet", "rotation", true, 0f)]
    [InlineData("Tembrel/Sprite Sheet", "_Color", true, 0f)]
    [InlineData("Tembrel/Sprite Sheet", "Glow", false, 0f)]
    [InlineData("transparent", "Animated", false, 0f)]
    [InlineData("tembrel/sprite sheet", "Animated", false, 0f)]
    public void A_look_declares_its_properties_with_their_defaults(string look, string property, bool has, float value)
    {
        var m = new Material { Shader = look };
        // A property the look lacks reads as 0, so the false rows expect 0 as well. Look names
        // match by case: the lower-case spelling finds no declared properties.
        Assert.Equal((has, value), (m.HasProperty(property), m.GetFloat(property)));
    }

    [Fact]
    public void A_set_property_wins_over_the_default_and_copies_keep_the_look()
    {
        var m = new Material { Shader = MaterialLook.SpriteSheet };
        Assert.Equal(Color.White, m.Color);
        m.SetFloat("Animated", 0f);
        // The sprite sheet look does not declare Glow; setting it is enough to make HasProperty
        // true, also on the copy.
        m.SetFloat("Glow", 2f);
        var copy = new Material(m);
        Assert.Equal((0f, 2f, true), (copy.GetFloat("Animated"), copy.GetFloat("Glow"), copy.HasProperty("Glow")));
        Assert.Same(MaterialLook.Find(MaterialLook.SpriteSheet), copy.Look);
        Assert.Equal(0f, copy.GetFloat("Padding_Y"));

        // Padding_Y came from the look alone and goes with it, while Animated was set on the
        // material and stays.
        copy.Shader = "unlit";
        Assert.False(copy.HasProperty("Padding_Y"));
        Assert.True(copy.HasProperty("Animated"));
        Assert.False(new Material().HasProperty("_Color"));
    }

    [Fact]
    public void An_atlas_shares_one_sprite_material_on_its_texture_and_sprites_keep_inner_rectangles()
    {
        var texture = new Texture(200, 100, "sheet");
        var atlas = new Atlas("ui", texture);
        Assert.Same(texture, atlas.SpriteMaterial.MainTexture);
        // Reads the property twice: it must hand back one instance and not build a material per
        // call.
        Assert.Same(atlas.SpriteMaterial, atlas.SpriteMaterial);
        Assert.Equal("ui", atlas.SpriteMaterial.Name);

        // Without an inner rectangle the sprite uses its outer one as the inner.
        Sprite plain = atlas.Add("plain", new Rect(10, 20, 50, 40));
        Sprite framed = atlas.Add("framed", new Rect(10, 20, 50, 40), new Rect(20, 30, 30, 20));
        Assert.Equal(new Rect(10, 20, 50, 40), plain.Inner);
        Assert.Equal((new Rect(10, 20, 50, 40), new Rect(20, 30, 30, 20)), (framed.Pixels, framed.Inner));
        Assert.Equal((200, 100), (texture.Width, texture.Height));
    }
}
