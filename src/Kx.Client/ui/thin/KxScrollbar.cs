using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The game's scrollbar: the standard one under the name the screen layouts use.</summary>
[LuaCallable]
public sealed class KxScrollbar : Scrollbar
{
}
