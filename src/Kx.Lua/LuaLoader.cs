namespace Kx.Lua;

/// <summary>
/// A custom module loader: given the name passed to <c>require</c>, returns the chunk's bytes or
/// null when it has no such module. It may rewrite <paramref name="filepath"/>, which becomes the
/// chunk's name in error messages.
/// </summary>
public delegate byte[]? LuaLoader(ref string filepath);
