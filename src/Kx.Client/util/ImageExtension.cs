using Kx.Engine.UI;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class ImageExtension
{
    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);

    /// <summary>An alpha of 0 to 255; a script's Lua integer comes here, any other number to the form above.</summary>
    public static void SetAlpha(this Image image, int alpha) => image.SetAlpha(alpha / 255f);

    /// <summary>
    /// The scripts' form: a Lua integer is an alpha of 0 to 255, any other number one of 0 to 1,
    /// so 1 and 1.0 mean what they say.
    /// </summary>
    public static void SetAlpha(Image image, object alpha)
    {
        switch (alpha)
        {
            case long whole:
                image.SetAlpha((int)Math.Clamp(whole, int.MinValue, int.MaxValue));
                break;
            case double fraction:
                image.SetAlpha((float)fraction);
                break;
        }
    }
}
