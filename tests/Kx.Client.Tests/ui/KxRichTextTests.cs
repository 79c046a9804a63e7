/*
 * Checks how KxRichText loads sprite assets by path from the built-in resources folder, from Lua
 * and from C#. SpriteResources writes a small red and green image, with or without a sheet
 * describing its sprites, and ReloadSpriteAsset then sets or clears the text's SpriteAsset. The
 * image must be written before it is loaded.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.UI;

public class KxRichTextTests : UiFixture
{
    [Fact]
    public void A_script_loads_a_sprite_asset_from_the_built_in_resources_and_sets_the_colour()
    {
        SpriteResources.WriteRedGreen("Emoji/Faces");
        var text = Add<KxRichText>("rich", new Vector2(640, 360), new Vector2(400, 60));
        UiScriptTypes.Register();
        using var lua = new LuaState();
        lua.SetGlobal("text", text);

        lua.DoString("text:ReloadSpriteAsset('Emoji/Faces') text:SetColorRGBA(0.25, 0.5, 0.75, 0.5)");

        var asset = text.SpriteAsset!;
        Assert.Equal(["red", "green"], asset.Sprites.Select(s => s.Name));
        Assert.Equal((32, 16), (asset.Texture.Width, asset.Texture.Height));
        // The image is 32 by 16 with two square sprites, so green starts at x = 16.
        Assert.Equal(new Vector4(16, 0, 16, 16), asset.Sprites[asset.IndexOf("green")].Rect);
        Assert.Equal((255, 0), (asset.Texture.Pixels[0], asset.Texture.Pixels[1]));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), text.Color);
    }

    /// <summary>
    /// With no sheet, the sprite covers the full 32 by 16 image and takes its name from the last
    /// part of the path.
    /// </summary>
    [Fact]
    public void An_image_without_a_sheet_is_one_sprite_named_like_the_file()
    {
        SpriteResources.WriteRedGreen("Icons/Coin", withSheet: false);
        var text = Add<KxRichText>("rich", new Vector2(640, 360), new Vector2(400, 60));

        text.ReloadSpriteAsset("Icons/Coin");

        var sprite = Assert.Single(text.SpriteAsset!.Sprites);
        Assert.Equal("Coin", sprite.Name);
        Assert.Equal(new Vector4(0, 0, 32, 16), sprite.Rect);
    }

    [Fact]
    public void Texts_loading_one_sheet_share_its_texture_until_the_sheet_changes_on_disk()
    {
        SpriteResources.WriteRedGreen("Emoji/Shared");
        var first = Add<KxRichText>("first", new Vector2(640, 360), new Vector2(400, 60));
        var second = Add<KxRichText>("second", new Vector2(640, 300), new Vector2(400, 60));
        first.ReloadSpriteAsset("Emoji/Shared");
        second.ReloadSpriteAsset("Emoji/Shared");
        Assert.Same(first.SpriteAsset!.Texture, second.SpriteAsset!.Texture);

        SpriteResources.WriteRedGreen("Emoji/Shared", withSheet: false);
        // The sheet from the first write is still on disk and has to be deleted by hand. The
        // image's write time is moved a minute ahead so that the change shows even when both
        // writes fall within the same clock tick.
        var sheet = Path.Combine(BuiltInResources.Folder, "Emoji/Shared.png" + SpriteSheet.Suffix);
        File.Delete(sheet);
        File.SetLastWriteTimeUtc(Path.Combine(BuiltInResources.Folder, "Emoji/Shared.png"), DateTime.UtcNow.AddMinutes(1));
        second.ReloadSpriteAsset("Emoji/Shared");

        Assert.Equal(["Shared"], second.SpriteAsset!.Sprites.Select(s => s.Name));
        // The reload gives the second text a new texture, while the first keeps its old asset with
        // both sprites.
        Assert.NotSame(first.SpriteAsset.Texture, second.SpriteAsset.Texture);
        Assert.Equal(2, first.SpriteAsset.Sprites.Count);
    }

    /// <summary>
    /// The image Emoji/Faces does exist, so the rows that add an extension, a parent folder or a
    /// leading slash fail because of the form of the path.
    /// </summary>
    [Theory]
    [InlineData("Emoji/Missing")]
    [InlineData("Emoji/Faces.png")]
    [InlineData("../Resources/Emoji/Faces")]
    [InlineData("/Emoji/Faces")]
    [InlineData("")]
    public void A_path_that_loads_nothing_leaves_the_text_without_a_sprite_asset(string path)
    {
        SpriteResources.WriteRedGreen("Emoji/Faces");
        var text = Add<KxRichText>("rich", new Vector2(640, 360), new Vector2(400, 60));
        // A good asset is loaded first, so the final null proves that a failed load clears it and
        // does not keep the old one.
        text.ReloadSpriteAsset("Emoji/Faces");
        Assert.NotNull(text.SpriteAsset);

        text.ReloadSpriteAsset(path);

        Assert.Null(text.SpriteAsset);
    }
}
