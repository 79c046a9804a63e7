using Kx.Lua;

namespace Kx.Channel;

/// <summary>The iOS platform calls; this build has none.</summary>
[LuaCallable]
public static class IOSHelper
{
}
