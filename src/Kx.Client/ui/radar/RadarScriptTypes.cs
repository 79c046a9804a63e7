using Kx.Lua;

namespace Kx.UI;

/// <summary>The radar chart, for scripts.</summary>
public static class RadarScriptTypes
{
    public static void Register() => LuaTypes.Register<KxRadarMap>();
}
