/*
 * Sets a sprite renderer's colour from plain numbers; SetAlpha starts from the current colour, so
 * red, green and blue survive.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class SpriteRendererExtension
{
    public static void SetColorRGBA(this SpriteRenderer renderer, float r, float g, float b, float a) => renderer.Color = new Color(r, g, b, a);

    public static void SetAlpha(this SpriteRenderer renderer, float alpha) => renderer.Color = renderer.Color.WithAlpha(alpha);
}
