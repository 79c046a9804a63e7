/*
 * Turns .proto source into a FileDescriptorProto in one forward pass over the lexer, followed by a
 * fix-up pass. ParseFile dispatches on the leading keyword and hands bodies to ParseMessage and
 * ParseEnum, which record the full names they declare in mDefined. Fields whose type is not a
 * scalar are parked in mUnresolved, because that type may be declared further down. Resolve fills
 * them in once the input is used up. Imports are carried out through the context as they are met,
 * so their types are known by then.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Reads .proto text (proto2 and proto3: messages, enums, nested types, repeated and packed
/// fields, maps, oneof, proto3 optional, field defaults) into a file descriptor. Type names are
/// resolved against the file itself, its imports and the types already loaded. Services,
/// extensions and options other than the ones that change encoding are read and left out.
/// </summary>
internal sealed class ProtoParser
{
    /// <summary>
    /// ParseField, and ParseMap for its value type, treat a miss here as a message or enum name to
    /// resolve later. The match is ordinal, so "Int32" is looked up as a declared type.
    /// </summary>
    private static readonly Dictionary<string, Type> Scalars = new(StringComparer.Ordinal)
    {
        ["double"] = Type.Double,
        ["float"] = Type.Float,
        ["int64"] = Type.Int64,
        ["uint64"] = Type.Uint64,
        ["int32"] = Type.Int32,
        ["fixed64"] = Type.Fixed64,
        ["fixed32"] = Type.Fixed32,
        ["bool"] = Type.Bool,
        ["string"] = Type.String,
        ["bytes"] = Type.Bytes,
        ["uint32"] = Type.Uint32,
        ["sfixed32"] = Type.Sfixed32,
        ["sfixed64"] = Type.Sfixed64,
        ["sint32"] = Type.Sint32,
        ["sint64"] = Type.Sint64,
    };

    private readonly ProtoLexer mLex;
    private readonly ProtoContext mContext;
    /// <summary>
    /// Full names declared by this text, with a leading dot, mapped to true for an enum and false
    /// for a message. Resolve needs the flag because a reference such as "Color c = 1" does not
    /// show which kind it is.
    /// </summary>
    private readonly Dictionary<string, bool> mDefined = new(StringComparer.Ordinal);
    /// <summary>
    /// References waiting for Resolve. Field is the same object that sits in the descriptor, so
    /// setting it later updates the result. Scope is the full name of the enclosing message, and At
    /// lets an error point at the type name.
    /// </summary>
    private readonly List<(FieldDescriptorProto Field, string Scope, string Name, ProtoLexer.Position At)> mUnresolved = [];
    /// <summary>
    /// Stays false when there is no syntax statement, so such a file is read as proto2.
    /// </summary>
    private bool mProto3;

    private ProtoParser(string text, string fileName, ProtoContext context)
    {
        mLex = new ProtoLexer(text, fileName);
        mContext = context;
    }

    /// <summary>
    /// A fresh parser per call keeps one file's definitions and pending references apart from those
    /// of an import, whose parse may run nested inside this one.
    /// </summary>
    public static FileDescriptorProto Parse(string text, string fileName, ProtoContext context) =>
        new ProtoParser(text, fileName, context).ParseFile(fileName);

    private FileDescriptorProto ParseFile(string fileName)
    {
        var file = new FileDescriptorProto { Name = fileName };
        var package = string.Empty;
        while (!mLex.AtEnd)
        {
            if (mLex.TryTake(";"))
            {
                continue;
            }

            var word = mLex.Identifier();
            switch (word)
            {
                case "syntax":
                    mLex.Expect("=");
                    var syntax = mLex.String();
                    if (syntax is not ("proto2" or "proto3"))
                    {
                        throw mLex.Error($"unsupported syntax '{syntax}'");
                    }

                    mProto3 = syntax == "proto3";
                    // For proto2 the field stays unset, which is how a descriptor expresses the
                    // default syntax.
                    if (mProto3)
                    {
                        file.Syntax = "proto3";
                    }

                    mLex.Expect(";");
                    break;
                case "edition":
                    throw mLex.Error("editions are not supported");
                case "package":
                    package = mLex.FullIdentifier();
                    file.Package = package;
                    mLex.Expect(";");
                    break;
                case "import":
                    if (mLex.Peek() is "public" or "weak")
                    {
                        mLex.Identifier();
                    }

                    // Taken before the name is read, so that a failed import is reported where its
                    // name stands.
                    var importAt = mLex.Here;
                    var import = mLex.String();
                    file.Dependency.Add(import);
                    mLex.Expect(";");
                    // May parse another whole file before it returns. It has to finish before
                    // Resolve, which asks the context for the types it brought in.
                    mContext.Import(import, $"{importAt}");
                    break;
                case "option":
                    SkipOption();
                    break;
                case "message":
                    // Package "a.b" gives the scope ".a.b", so message M becomes ".a.b.M"; without
                    // a package it is ".M". The scope is built here, so the package statement must
                    // come before the declarations it applies to.
                    file.MessageType.Add(ParseMessage(package.Length > 0 ? "." + package : string.Empty));
                    break;
                case "enum":
                    file.EnumType.Add(ParseEnum(package.Length > 0 ? "." + package : string.Empty));
                    break;
                case "service":
                case "extend":
                    mLex.FullIdentifier();
                    SkipBlock();
                    break;
                default:
                    throw mLex.Error($"unexpected '{word}'");
            }
        }

        Resolve();
        return file;
    }

    private DescriptorProto ParseMessage(string scope)
    {
        var message = new DescriptorProto { Name = mLex.Identifier() };
        var fullName = scope + "." + message.Name;
        mDefined[fullName] = false;
        mLex.Expect("{");
        // Held back until the closing brace, since a real oneof may still follow and has to get
        // the lower index.
        var synthetic = new List<(FieldDescriptorProto Field, string Name)>();
        while (!mLex.TryTake("}"))
        {
            if (mLex.TryTake(";"))
            {
                continue;
            }

            // Peeked, not taken: in the default case the word may be the start of a field's type,
            // which ParseField reads itself. The keyword cases consume it.
            var word = mLex.Peek();
            switch (word)
            {
                case "message":
                    mLex.Identifier();
                    message.NestedType.Add(ParseMessage(fullName));
                    break;
                case "enum":
                    mLex.Identifier();
                    message.EnumType.Add(ParseEnum(fullName));
                    break;
                case "option":
                    mLex.Identifier();
                    SkipOption();
                    break;
                case "reserved":
                case "extensions":
                    mLex.Identifier();
                    SkipStatement();
                    break;
                case "extend":
                    mLex.Identifier();
                    mLex.FullIdentifier();
                    SkipBlock();
                    break;
                case "oneof":
                    mLex.Identifier();
                    // Read before the Add, so it equals the slot the new oneof takes: 0 for the
                    // first.
                    var oneofIndex = message.OneofDecl.Count;
                    message.OneofDecl.Add(new OneofDescriptorProto { Name = mLex.Identifier() });
                    mLex.Expect("{");
                    while (!mLex.TryTake("}"))
                    {
                        if (mLex.TryTake(";"))
                        {
                            continue;
                        }

                        if (mLex.Peek() == "option")
                        {
                            mLex.Identifier();
                            SkipOption();
                            continue;
                        }

                        // Members go into the message's own field list as optional fields;
                        // OneofIndex is what ties them to the group.
                        var member = ParseField(message, fullName, Label.Optional);
                        member.OneofIndex = oneofIndex;
                    }

                    break;
                case "map":
                    ParseMap(message, fullName);
                    break;
                default:
                    // Null means the word was a type name. It then stays in the lexer and the
                    // field is stored as optional.
                    var label = word switch
                    {
                        "required" => Label.Required,
                        "optional" => Label.Optional,
                        "repeated" => Label.Repeated,
                        _ => (Label?)null,
                    };
                    if (label is not null)
                    {
                        if (mProto3 && word == "optional" && !mContext.Proto3Optional)
                        {
                            throw mLex.Error("proto3 disallow 'optional' label");
                        }

                        mLex.Identifier();
                    }

                    var field = ParseField(message, fullName, label ?? Label.Optional);
                    if (mProto3 && word == "optional")
                    {
                        field.Proto3Optional = true;
                        synthetic.Add((field, "_" + field.Name));
                    }

                    break;
            }
        }

        // Proto3 optional fields each sit alone in a synthetic oneof, declared after the real ones.
        foreach (var (field, name) in synthetic)
        {
            // The count before the Add is the index of the entry about to be added: with one real
            // oneof at 0, the first optional field gets 1 and the next one 2.
            field.OneofIndex = message.OneofDecl.Count;
            message.OneofDecl.Add(new OneofDescriptorProto { Name = name });
        }

        return message;
    }

    /// <summary>
    /// Reads a field from its type to the ';', the caller having taken the label. The field is
    /// appended to the message and also returned, so the caller can add oneof or optional details.
    /// </summary>
    private FieldDescriptorProto ParseField(DescriptorProto message, string scope, Label label)
    {
        var at = mLex.Here;
        var typeName = mLex.FullIdentifier();
        if (typeName == "group")
        {
            throw mLex.Error("groups are not supported");
        }

        var field = new FieldDescriptorProto { Label = label };
        field.Name = mLex.Identifier();
        mLex.Expect("=");
        field.Number = mLex.Integer();
        if (Scalars.TryGetValue(typeName, out var scalar))
        {
            field.Type = scalar;
        }
        else
        {
            // Type and TypeName both stay unset until Resolve.
            mUnresolved.Add((field, scope, typeName, at));
        }

        if (mLex.TryTake("["))
        {
            do
            {
                var option = mLex.OptionName();
                mLex.Expect("=");
                // Read before the option name is tested, so the lexer reaches the "," or "]" even
                // for options that have no case below and are dropped.
                var value = mLex.Constant();
                switch (option)
                {
                    case "default":
                        field.DefaultValue = value;
                        break;
                    case "packed":
                        // Created on demand, which keeps an explicit "packed = false" distinct
                        // from a field that says nothing about packing.
                        field.Options ??= new FieldOptions();
                        field.Options.Packed = value == "true";
                        break;
                    case "json_name":
                        field.JsonName = value;
                        break;
                }
            }
            while (mLex.TryTake(","));

            mLex.Expect("]");
        }

        mLex.Expect(";");
        message.Field.Add(field);
        return field;
    }

    /// <summary>
    /// Rewrites a map into protobuf's own form, a nested entry message and a repeated field of that
    /// type. In message ".M", "map&lt;string, int32&gt; my_map = 3" adds ".M.MyMapEntry" with key =
    /// 1 and value = 2, then a repeated my_map with number 3.
    /// </summary>
    private void ParseMap(DescriptorProto message, string scope)
    {
        mLex.Identifier();
        mLex.Expect("<");
        var keyType = mLex.FullIdentifier();
        mLex.Expect(",");
        var at = mLex.Here;
        var valueType = mLex.FullIdentifier();
        mLex.Expect(">");
        var name = mLex.Identifier();
        mLex.Expect("=");
        var number = mLex.Integer();
        if (mLex.TryTake("["))
        {
            SkipUntil("]");
        }

        mLex.Expect(";");
        // Message and enum names miss the scalar table, so they are rejected as keys along with
        // double, float and bytes.
        if (!Scalars.TryGetValue(keyType, out var key) || key is Type.Double or Type.Float or Type.Bytes)
        {
            throw mLex.Error($"invalid map key type '{keyType}'");
        }

        var entryName = EntryName(name);
        var entry = new DescriptorProto { Name = entryName, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Label = Label.Optional, Type = key });
        var value = new FieldDescriptorProto { Name = "value", Number = 2, Label = Label.Optional };
        if (Scalars.TryGetValue(valueType, out var scalar))
        {
            value.Type = scalar;
        }
        else
        {
            // Resolved from the enclosing message's scope, where the name was written, not from
            // the entry's.
            mUnresolved.Add((value, scope, valueType, at));
        }

        entry.Field.Add(value);
        message.NestedType.Add(entry);
        mDefined[scope + "." + entryName] = false;
        // The full type name is known already, so this field does not go through mUnresolved.
        message.Field.Add(new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Label = Label.Repeated,
            Type = Type.Message,
            TypeName = scope + "." + entryName,
        });
    }

    /// <summary>
    /// Drops underscores and capitalises the first letter and the one after an underscore: "my_map"
    /// gives "MyMapEntry" and "fooBar" gives "FooBarEntry".
    /// </summary>
    private static string EntryName(string field)
    {
        var text = new StringBuilder();
        var upper = true;
        foreach (var c in field)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }

            text.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }

        return text + "Entry";
    }

    private EnumDescriptorProto ParseEnum(string scope)
    {
        var e = new EnumDescriptorProto { Name = mLex.Identifier() };
        mDefined[scope + "." + e.Name] = true;
        mLex.Expect("{");
        while (!mLex.TryTake("}"))
        {
            if (mLex.TryTake(";"))
            {
                continue;
            }

            var name = mLex.Identifier();
            // Tested before the "=" is expected, because these statements start where a value name
            // could stand.
            if (name == "option")
            {
                SkipOption();
                continue;
            }

            if (name == "reserved")
            {
                SkipStatement();
                continue;
            }

            mLex.Expect("=");
            var value = new EnumValueDescriptorProto { Name = name, Number = mLex.Integer() };
            if (mLex.TryTake("["))
            {
                SkipUntil("]");
            }

            // The last value may go without its ';' ("enum Color { Red = 1; Blue = 2 }").
            if (mLex.Peek() != "}")
            {
                mLex.Expect(";");
            }

            e.Value.Add(value);
        }

        if (e.Value.Count == 0)
        {
            throw mLex.Error($"enum '{e.Name}' has no values");
        }

        return e;
    }

    private void Resolve()
    {
        foreach (var (field, scope, name, at) in mUnresolved)
        {
            // Names in scope come first, then the context's fallback, which gets the name as
            // written and whose answer is taken as it is. If both give null, the parse fails.
            var (fullName, isEnum) = Lookup(scope, name)
                ?? mContext.UnknownType(name)
                ?? throw new LuaRaiseException($"{at}: unknown type '{name}'");
            field.TypeName = fullName;
            field.Type = isEnum ? Type.Enum : Type.Message;
        }
    }

    /// <summary>
    /// Searches from the innermost scope outward, so a nearer declaration hides a farther one. For
    /// scope ".a.M" and name "T" it tries ".a.M.T", ".a.T" and ".T", then gives null. A leading dot
    /// marks a full name, looked up once.
    /// </summary>
    private (string, bool)? Lookup(string scope, string name)
    {
        if (name.StartsWith('.'))
        {
            return Known(name);
        }

        // A scope is empty or starts with '.', so cutting at the last dot ends at the empty
        // string, and the length test below returns before LastIndexOf could give -1.
        for (var s = scope; ; s = s[..s.LastIndexOf('.')])
        {
            if (Known(s + "." + name) is { } found)
            {
                return found;
            }

            if (s.Length == 0)
            {
                return null;
            }
        }
    }

    private (string, bool)? Known(string fullName)
    {
        // This file's own definitions win over a type of the same name from the context.
        if (mDefined.TryGetValue(fullName, out var isEnum))
        {
            return (fullName, isEnum);
        }

        return mContext.Known(fullName);
    }

    /// <summary>
    /// Expects the word "option" to be taken already. A "{ ... }" value is skipped by bracket
    /// depth, other values as a single constant.
    /// </summary>
    private void SkipOption()
    {
        mLex.OptionName();
        mLex.Expect("=");
        if (mLex.TryTake("{"))
        {
            SkipUntil("}");
        }
        else
        {
            mLex.Constant();
        }

        mLex.Expect(";");
    }

    private void SkipStatement() => SkipUntil(";");

    /// <summary>
    /// Consumes tokens up to and including the end token at depth zero. The caller must have taken
    /// the opening bracket, or it would count as nested. In "{ a: [1] }" the "[" raises the depth
    /// to 1, "]" brings it back to 0, and the last "}" ends the skip.
    /// </summary>
    private void SkipUntil(string end)
    {
        var depth = 0;
        while (true)
        {
            var token = mLex.Any();
            if (token is "{" or "[")
            {
                depth++;
            }
            else if (depth > 0 && token is "}" or "]")
            {
                depth--;
            }
            else if (depth == 0 && token == end)
            {
                return;
            }
        }
    }

    private void SkipBlock()
    {
        mLex.Expect("{");
        SkipUntil("}");
    }
}
