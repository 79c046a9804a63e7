using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>Which string buffers a <see cref="BetterStringBuilder"/> looks in and fills.</summary>
[LuaCallable]
public enum BetterStringBuilderBufferType
{
    GlobalOnly = 0,
#pragma warning disable CA1069 // scripts name the default either way
    None = 0,
#pragma warning restore CA1069
    LocalOnly = 1,
    Both = 2,
}
