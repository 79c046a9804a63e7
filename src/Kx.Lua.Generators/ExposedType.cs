using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Kx.Lua.Generators;

/// <summary>A type the compilation makes script-visible, with what its member lists name.</summary>
internal sealed class ExposedType(INamedTypeSymbol type)
{
    public INamedTypeSymbol Type { get; } = type;

    /// <summary>C# member names of <c>Members(...)</c> calls ("New" for the constructors).</summary>
    public HashSet<string> Listed { get; } = [];

    /// <summary>Names of <c>Indexed(...)</c> calls: their ints count from 1.</summary>
    public HashSet<string> Indexed { get; } = [];

    /// <summary>Named in an <c>Extensions(typeof(...))</c> call: its extension methods are written.</summary>
    public bool IsExtensionClass { get; set; }
}
