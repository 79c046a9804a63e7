using Google.Protobuf.Reflection;

namespace Kx.Lua.Modules.Pb;

/// <summary>What a parse needs from outside the file: its imports read, and the types they and the loaded schema define.</summary>
internal sealed class ProtoContext
{
    /// <summary>Reads an imported file (already parsed, on the include paths, built in, or from the script's hook).</summary>
    public required Action<string, string> Import { get; init; }

    /// <summary>The script's unknown_type answer for a name no file defines, or null.</summary>
    public required Func<string, (string, bool)?> UnknownType { get; init; }

    public required Func<string, (string, bool)?> Known { get; init; }

    public bool Proto3Optional { get; init; } = true;

    /// <summary>Full names (".pkg.Type") and whether each is an enum, for every type a file defines.</summary>
    public static IEnumerable<(string Name, bool IsEnum)> TypesOf(FileDescriptorProto file)
    {
        var scope = string.IsNullOrEmpty(file.Package) ? string.Empty : "." + file.Package;
        foreach (var e in file.EnumType)
        {
            yield return (scope + "." + e.Name, true);
        }

        foreach (var m in file.MessageType)
        {
            foreach (var t in TypesOf(scope, m))
            {
                yield return t;
            }
        }
    }

    private static IEnumerable<(string, bool)> TypesOf(string scope, DescriptorProto m)
    {
        var name = scope + "." + m.Name;
        yield return (name, false);
        foreach (var e in m.EnumType)
        {
            yield return (name + "." + e.Name, true);
        }

        foreach (var nested in m.NestedType)
        {
            foreach (var t in TypesOf(name, nested))
            {
                yield return t;
            }
        }
    }
}
