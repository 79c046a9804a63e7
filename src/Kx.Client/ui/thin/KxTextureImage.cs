using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The game's raw texture image: the standard one under the name the screen layouts use.</summary>
[LuaCallable]
public sealed class KxTextureImage : RawImage
{
}
