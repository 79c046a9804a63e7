/*
 * Tracks a shake from During, through NeedStop, to Stop once ended.
 */
using Kx.Lua;

namespace Kx;

[LuaCallable]
public enum ShakeMode
{
    During = 0,
    NeedStop = 1,
    Stop = 2,
}
