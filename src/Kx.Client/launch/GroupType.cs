using Kx.Lua;

namespace Kx.Group;

/// <summary>Content group. The names are part of server folder names and manifest bundle names.</summary>
[LuaCallable]
public enum GroupType
{
    Starter = 0,
    Game = 1,
}
