using Google.Protobuf.Reflection;

namespace Kx.Lua.Modules.Pb;

/// <summary>The types loaded into one Lua state, by full name (".pkg.Type").</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    public bool EnumAsName { get; set; } = true;

    public bool Int64AsString { get; set; }

    /// <summary>null: proto3 types get defaults, others do not; true/false: always/never.</summary>
    public bool? DefaultValues { get; set; }

    public bool EncodeDefaultValues { get; set; }

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.')
        {
            name = "." + name;
        }

        return Types.GetValueOrDefault(name);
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
        var proto3 = file.Syntax == "proto3";
        var scope = string.IsNullOrEmpty(file.Package) ? string.Empty : "." + file.Package;
        foreach (var e in file.EnumType)
        {
            AddEnum(scope, e);
        }

        foreach (var m in file.MessageType)
        {
            AddMessage(scope, m, proto3);
        }
    }

    private void AddEnum(string scope, EnumDescriptorProto e)
    {
        var type = new PbType
        {
            FullName = scope + "." + e.Name,
            Name = e.Name,
            IsEnum = true,
            EnumDefault = e.Value.Count > 0 ? e.Value[0].Number : 0,
        };
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            type.EnumNames.TryAdd(v.Number, v.Name);
        }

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
            var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            fields.Add(new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Kind = kind,
                TypeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
                OneofName = f.Proto3Optional ? null : oneof,
                OneofIndex = f.Proto3Optional || !f.HasOneofIndex ? -1 : f.OneofIndex,
                ImplicitPresence = proto3 && !repeated && !f.Proto3Optional && oneof is null && kind != PbKind.Message,
            });
        }

        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        var type = new PbType
        {
            FullName = fullName,
            Name = m.Name,
            IsMapEntry = m.Options?.MapEntry == true,
            IsProto3 = proto3,
            Fields = [.. fields],
        };
        foreach (var field in fields)
        {
            type.FieldsByName[field.Name] = field;
            type.FieldsByNumber[field.Number] = field;
        }

        Types[fullName] = type;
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
