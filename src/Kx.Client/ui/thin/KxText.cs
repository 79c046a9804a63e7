using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The game's UI text: the standard text with a colour shortcut for scripts.</summary>
[LuaCallable]
public class KxText : Text
{
    public void SetColorRGBA(float r, float g, float b, float a) => Color = new Color(r, g, b, a);
}
