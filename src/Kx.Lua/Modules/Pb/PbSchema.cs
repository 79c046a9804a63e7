/*
 * Turns protobuf file descriptors into `PbType` and `PbField` objects and finds them again by full
 * name. `Load` walks a file's enums and messages, nested ones included, and files each under a
 * name with a leading dot. Field types are stored as names only, so types may load in any order.
 * Every change to `Types` has to be followed by `Changed`, because the lookup cache here and
 * `PbType.Reach` trust their results while `Version` is the same.
 */
using Google.Protobuf.Reflection;

namespace Kx.Lua.Modules.Pb;

/// <summary>A type database (what <c>pb.state</c> hands out): the loaded types by full name (".pkg.Type").</summary>
internal sealed class PbSchema(PbNames names)
{
    /// <summary>
    /// A cache with one entry per slot: a name that hashes to a taken slot replaces what was there.
    /// </summary>
    private readonly (byte[]? Name, PbType? Type, int Version)[] mLookup = new (byte[]?, PbType?, int)[64];

    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// `PbRuntime` passes the same names object to each schema it creates, so name slots mean the
    /// same across those databases.
    /// </summary>
    public PbNames Names { get; } = names;

    /// <summary>Changes whenever types come or go, so cached field types are looked up again.</summary>
    public int Version { get; private set; }

    /// <summary>Registry references of the tables set with pb.defaults("*map") and ("*array"); 0: none.</summary>
    public int MapMetatable { get; set; }

    public int ArrayMetatable { get; set; }

    /// <summary>The number scripts know this database by (see PbRuntime.States; 0 until asked for).</summary>
    public int Handle { get; set; }

    /// <summary>
    /// Accepts names with or without the leading dot: "pkg.A" is looked up as ".pkg.A".
    /// </summary>
    public PbType? Find(string name)
    {
        if (name.Length == 0 || name[0] != '.')
        {
            name = "." + name;
        }

        return Types.GetValueOrDefault(name);
    }

    /// <summary>Finds a type by the UTF-8 bytes of its name, without building a string once a name has been seen.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        var hash = 2166136261u;
        foreach (var b in name)
        {
            hash = (hash ^ b) * 16777619u;
        }

        // The low six bits pick one of the 64 slots; the single byte "a" lands in slot 44.
        var slot = (int)(hash & 63);
        ref var entry = ref mLookup[slot];
        // Different names can share a slot, so the bytes are compared as well. The null test keeps
        // an unused entry, whose version is 0, from matching while `Version` is still 0.
        if (entry.Version == Version && entry.Name is not null && name.SequenceEqual(entry.Name))
        {
            return entry.Type;
        }

        var type = Find(System.Text.Encoding.UTF8.GetString(name));
        // A failed lookup is cached too, as a null type, and holds until `Version` changes.
        entry = (name.ToArray(), type, Version);
        return type;
    }

    /// <summary>Type numbers handed out so far (see <see cref="PbType.Id"/>).</summary>
    public int TypeCount { get; private set; }

    public void Changed() => Version++;

    public void Clear()
    {
        Types.Clear();
        Changed();
    }

    /// <summary>
    /// Takes out this one name; types nested in it stay registered under their own names.
    /// </summary>
    public void Remove(PbType type)
    {
        Types.Remove(type.FullName);
        Changed();
    }

    public void Load(FileDescriptorSet set)
    {
        foreach (var file in set.File)
        {
            Load(file);
        }
    }

    public void Load(FileDescriptorProto file)
    {
        // Any other syntax value, an empty one included, gets the non-proto3 rules.
        var proto3 = file.Syntax == "proto3";
        // Package "a.b" gives scope ".a.b" and no package gives an empty scope, so names come out
        // as ".a.b.T" or ".T".
        var scope = string.IsNullOrEmpty(file.Package) ? string.Empty : "." + file.Package;
        foreach (var e in file.EnumType)
        {
            AddEnum(scope, e);
        }

        foreach (var m in file.MessageType)
        {
            AddMessage(scope, m, proto3);
        }

        // Comes after all the file's types are in, and drops names cached as missing before the
        // load.
        Changed();
    }

    private void AddEnum(string scope, EnumDescriptorProto e)
    {
        var type = new PbType
        {
            FullName = scope + "." + e.Name,
            Name = e.Name,
            Id = TypeCount++,
            IsEnum = true,
            EnumDefault = e.Value.Count > 0 ? e.Value[0].Number : 0,
        };
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            // Two names may share a number: with A = 1 and B = 1 both names map to 1, but 1 maps
            // back to A, the first declared.
            if (type.EnumNames.TryAdd(v.Number, v.Name))
            {
                type.EnumNameIds[v.Number] = Names.Id(v.Name);
            }
        }

        type.EnumEntries = [.. type.EnumValues.Select(p => (System.Text.Encoding.UTF8.GetBytes(p.Key), p.Value))];
        // A type loaded again under the same name replaces the old one and has a new `Id`.
        Types[type.FullName] = type;
    }

    private void AddMessage(string scope, DescriptorProto m, bool proto3)
    {
        var fullName = scope + "." + m.Name;
        var fields = new List<PbField>();
        foreach (var f in m.Field)
        {
            var kind = (PbKind)(int)f.Type;
            var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            var oneof = f.HasOneofIndex && f.OneofIndex < m.OneofDecl.Count ? m.OneofDecl[f.OneofIndex].Name : null;
            var packable = kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
            // An explicit packed option wins; without one, proto3 packs and others do not.
            // Strings, bytes, messages and groups are never packed.
            var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            var typeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName[0] == '.' ? f.TypeName : "." + f.TypeName;
            // A proto3 optional field sits in a oneof made up just for it, whose name must not
            // count as a table key, so it is dropped here.
            var realOneof = f.Proto3Optional ? null : oneof;
            fields.Add(new PbField
            {
                Name = f.Name,
                NameId = Names.Id(f.Name),
                Number = f.Number,
                Kind = kind == 0 && typeName is not null ? PbKind.Message : kind,
                TypeName = typeName,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
                OneofName = realOneof,
                OneofNameId = realOneof is null ? 0 : Names.Id(realOneof),
                OneofIndex = f.Proto3Optional || !f.HasOneofIndex ? -1 : f.OneofIndex,
                InOneof = f.HasOneofIndex,
                ImplicitPresence = proto3 && !repeated && !f.Proto3Optional && oneof is null && kind != PbKind.Message,
            });
        }

        var type = new PbType
        {
            FullName = fullName,
            Name = m.Name,
            Id = TypeCount++,
            IsMapEntry = m.Options?.MapEntry == true,
            IsProto3 = proto3,
        };
        // Sorts the fields by number and builds the lookup tables, so it must run before the type
        // is used.
        type.SetFields(fields);
        Types[fullName] = type;
        // The message's full name becomes the scope: Inner in ".pkg.Outer" is filed as
        // ".pkg.Outer.Inner".
        foreach (var e in m.EnumType)
        {
            AddEnum(fullName, e);
        }

        foreach (var nested in m.NestedType)
        {
            AddMessage(fullName, nested, proto3);
        }
    }
}
