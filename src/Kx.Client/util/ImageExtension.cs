using Kx.Engine.UI;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class ImageExtension
{
    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);

    /// <summary>An alpha of 0 to 255; a script's Lua integer comes here, any other number to the form above.</summary>
    public static void SetAlpha(this Image image, int alpha) => image.SetAlpha(alpha / 255f);
}
