/*
 * Gives scripts the UTC wall clock, fractions of a millisecond included.
 */
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class TimeUtil
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static double getMillisecond() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
}
