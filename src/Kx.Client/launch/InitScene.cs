using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Marks the first scene.</summary>
[LuaCallable]
public sealed class InitScene : Behaviour
{
}
