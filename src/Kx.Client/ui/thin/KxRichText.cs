using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The game's rich text with inline sprites: a colour shortcut and sprite assets from the built-in resources for scripts.</summary>
[LuaCallable]
public class KxRichText : RichText
{
    public void SetColorRGBA(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    /// <summary>Makes the built-in resource at <paramref name="path"/> the sprite asset; a path that loads nothing leaves the text without one.</summary>
    public void ReloadSpriteAsset(string path) => SpriteAsset = InlineSpriteAsset.LoadResource(path);
}
