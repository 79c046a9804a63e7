/*
 * Builds pieces of C# source text that a generated binding uses to carry a value across the Lua
 * stack. Read gives a Reader holding the conversion expression and the names of its checks, Push
 * gives the statement for the opposite direction, and Default writes a parameter's default value.
 * They pick by type symbol and answer null where no code can be written, so callers must test for
 * that. Nothing is kept between calls, but Push calls itself for list items and for map keys and
 * values. Branch order matters, because one type can satisfy several later tests.
 */
using System;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kx.Lua.Generators;

/// <summary>
/// The C# that moves one value between a Lua slot and a typed local, chosen by type in the order
/// the run-time builder uses: enums, structs (script values or host objects), numbers, booleans,
/// text, bytes, script handles, callbacks, collections, then registered host objects.
/// </summary>
internal static class ValueCode
{
    /// <summary>
    /// The global:: prefix makes the name resolve from the root, whatever namespace the generated
    /// code sits in.
    /// </summary>
    private const string Code = "global::Kx.Lua.LuaGeneratedCode";

    /// <summary>
    /// Both checks are bare method names with no argument list, so the code that writes them out
    /// must add the call; expression is already complete and has its slot number baked in.
    /// </summary>
    public sealed class Reader(string expression, string check, string? strictCheck = null)
    {
        public string Expression { get; } = expression;

        public string Check { get; } = check;

        /// <summary>What fits the parameter exactly: a Lua integer for an integer, text for a string.</summary>
        public string StrictCheck { get; } = strictCheck ?? check;

        /// <summary>
        /// Decided by the text's suffix: an int has a strict check ending in .IsInteger, while a
        /// double falls back to .IsNumber and an enum to .IsNumberOrString. Renaming the helper
        /// would turn this false without a compile error here.
        /// </summary>
        public bool IsInteger => StrictCheck.EndsWith(".IsInteger", StringComparison.Ordinal);
    }

    /// <summary>
    /// Relies on the declaration order of SpecialType. The range also takes in Char and Decimal,
    /// which is why Read skips its struct branch for them and reaches their null case.
    /// </summary>
    public static bool IsPrimitive(ITypeSymbol type) => type.SpecialType is >= SpecialType.System_Boolean and <= SpecialType.System_Double or SpecialType.System_IntPtr or SpecialType.System_UIntPtr;

    /// <summary>Reads slot <paramref name="slot"/> as <paramref name="type"/>; null when scripts cannot pass one.</summary>
    public static Reader? Read(ITypeSymbol type, int slot, bool index)
    {
        var name = BindingWriter.Name(type);
        // Enums are value types with no special type of their own, so a later test would take them
        // for structs.
        if (type.TypeKind == TypeKind.Enum)
        {
            return new($"({name}){Code}.ToEnumValue(L, {slot}, typeof({name}))", Code + ".IsNumberOrString");
        }

        // Must come before the struct branch: nullable values and ref structs are value types too
        // and would be written as Struct<T>.
        if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error || type.IsRefLikeType || IsNullableValue(type))
        {
            return null;
        }

        if (type.IsValueType && !IsPrimitive(type))
        {
            return new($"{Code}.Struct<{name}>.Read(L, {slot})", $"{Code}.Struct<{name}>.Check");
        }

        var number = Code + ".IsNumber";
        var integer = Code + ".IsInteger";
        switch (type.SpecialType)
        {
            // Has to precede the plain Int32 case. The index flag affects int alone; a long in the
            // same list is still read by ToInt64.
            case SpecialType.System_Int32 when index:
                return new($"{Code}.ToIndex(L, {slot})", number, integer);
            case SpecialType.System_Double:
                return new($"{Code}.ToDouble(L, {slot})", number);
            case SpecialType.System_Single:
                return new($"{Code}.ToSingle(L, {slot})", number);
            case SpecialType.System_Int32:
                return new($"{Code}.ToInt32(L, {slot})", number, integer);
            case SpecialType.System_Int64:
                return new($"{Code}.ToInt64(L, {slot})", number, integer);
            case SpecialType.System_UInt32:
                return new($"{Code}.ToUInt32(L, {slot})", number, integer);
            case SpecialType.System_UInt64:
                return new($"{Code}.ToUInt64(L, {slot})", number, integer);
            case SpecialType.System_Int16:
                return new($"{Code}.ToInt16(L, {slot})", number, integer);
            case SpecialType.System_UInt16:
                return new($"{Code}.ToUInt16(L, {slot})", number, integer);
            case SpecialType.System_Byte:
                return new($"{Code}.ToByte(L, {slot})", number, integer);
            case SpecialType.System_SByte:
                return new($"{Code}.ToSByte(L, {slot})", number, integer);
            case SpecialType.System_Boolean:
                return new($"{Code}.ToBoolean(L, {slot})", Code + ".AnyValue");
            case SpecialType.System_String:
                return new($"{Code}.ToStringArg(L, {slot})", Code + ".IsStringOrNil", Code + ".IsTextOrNil");
            case SpecialType.System_Object:
                return new($"{Code}.ToAny(L, {slot})", Code + ".AnyValue");
            // Without this case these types would fall through to the end and be written as
            // ToObject<T>.
            case SpecialType.System_Char or SpecialType.System_IntPtr or SpecialType.System_UIntPtr or SpecialType.System_Decimal:
                return null;
        }

        // Tested before IsCollection, which accepts any array and would read byte[] as a table.
        if (IsBytes(type))
        {
            return new($"{Code}.ToBytes(L, {slot})", Code + ".IsStringOrNil");
        }

        switch (PlainName(type))
        {
            case "System.Type":
                return new($"{Code}.ToTypeArg(L, {slot})", Code + ".IsStringOrNil");
            case "Kx.Lua.ScriptFunction":
                return new($"{Code}.ToFunction(L, {slot})", Code + ".IsFunctionOrNil");
            case "Kx.Lua.ScriptTable":
                return new($"{Code}.ToTable(L, {slot})", Code + ".IsTableOrNil");
        }

        if (type.TypeKind == TypeKind.Delegate)
        {
            // Takes Action with zero to four type arguments and refuses other delegates. The slot
            // number keeps pattern variables apart: callbacks in slots 2 and 3 become f2 and f3
            // within one method. A null function gives a null delegate.
            if (type is INamedTypeSymbol action && action.ContainingNamespace?.ToDisplayString() == "System" && action.Name == "Action" && action.TypeArguments.Length <= 4)
            {
                var f = "f" + slot;
                return new($"({Code}.ToFunction(L, {slot}) is global::Kx.Lua.ScriptFunction {f} ? new {name}({f}.Call) : null)", Code + ".IsFunctionOrNil");
            }

            return null;
        }

        if (IsCollection(type))
        {
            return new($"{Code}.Collection<{name}>.Read(L, {slot})", $"{Code}.Collection<{name}>.Check");
        }

        // Reached by the classes and interfaces left over. Registration is not checked here, so a
        // Reader comes back for an unregistered type as well.
        return new($"{Code}.ToObject<{name}>(L, {slot})", $"{Code}.IsObject<{name}>");
    }

    /// <summary>A statement pushing <paramref name="value"/>; null when scripts cannot receive one.</summary>
    public static string? Push(ITypeSymbol type, string value, bool index, string l)
    {
        // Written as a number, although Read also lets a string stand for an enum. The parentheses
        // make the cast cover the whole value expression.
        if (type.TypeKind == TypeKind.Enum)
        {
            return $"{Code}.PushInt64({l}, (long)({value}))";
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Int32 when index:
                return $"{Code}.PushIndex({l}, {value})";
            case SpecialType.System_Double or SpecialType.System_Single:
                return $"{Code}.PushDouble({l}, {value})";
            case SpecialType.System_Int64 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int16 or SpecialType.System_UInt16 or
                SpecialType.System_Byte or SpecialType.System_SByte:
                return $"{Code}.PushInt64({l}, {value})";
            // There is no implicit conversion from ulong to long, so the bits are reinterpreted:
            // 18446744073709551615 arrives in Lua as -1.
            case SpecialType.System_UInt64:
                return $"{Code}.PushInt64({l}, unchecked((long)({value})))";
            case SpecialType.System_Boolean:
                return $"{Code}.PushBoolean({l}, {value})";
            case SpecialType.System_String:
                return $"{Code}.PushString({l}, {value})";
            case SpecialType.System_Char or SpecialType.System_IntPtr or SpecialType.System_UIntPtr:
                return null;
        }

        if (IsBytes(type))
        {
            return $"{Code}.PushByteArray({l}, {value})";
        }

        // Unlike Read, this lets nullable values through; an int? passes the tests below and ends
        // at PushAny.
        if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error || type.IsRefLikeType)
        {
            return null;
        }

        if (type.IsValueType && !IsNullableValue(type) && type.SpecialType != SpecialType.System_Decimal)
        {
            return $"{Code}.Struct<{BindingWriter.Name(type)}>.Push({l}, {value})";
        }

        // Each nesting level adds a letter to the state's name, so List<List<int>> pushed on L
        // uses Li, then Lii. Index is passed as false, so ints inside a list are not shifted. An
        // item that cannot be pushed makes the whole list null, as with List<char>.
        if (ListItem(type) is { } item)
        {
            var inner = l + "i";
            var pushItem = Push(item, "item", false, inner);
            return pushItem is null ? null : $"{Code}.PushList<{BindingWriter.Name(item)}>({l}, {value}, static ({inner}, item) => {pushItem})";
        }

        // Key and value must both be pushable, or the map is refused. For Dictionary<string, int>
        // on L the lambdas name their state Lk and Lv.
        if (MapTypes(type) is { } map)
        {
            var keys = l + "k";
            var values = l + "v";
            var pushKey = Push(map.Key, "key", false, keys);
            var pushValue = Push(map.Value, "item", false, values);
            return pushKey is null || pushValue is null
                ? null
                : $"{Code}.PushMap<{BindingWriter.Name(map.Key)}, {BindingWriter.Name(map.Value)}>({l}, {value}, static ({keys}, key) => {pushKey}, static ({values}, item) => {pushValue})";
        }

        // Takes what is left, such as object, decimal, nullable values, delegates and other
        // classes.
        return $"{Code}.PushAny({l}, {value})";
    }

    private static (ITypeSymbol Key, ITypeSymbol Value)? MapTypes(ITypeSymbol type) =>
        type is INamedTypeSymbol { IsGenericType: true } named &&
        named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>"
            ? (named.TypeArguments[0], named.TypeArguments[1])
            : null;

    /// <summary>A parameter's default value as C#, or null when it has none that can be written.</summary>
    public static string? Default(IParameterSymbol p)
    {
        var type = BindingWriter.Name(p.Type);
        // Roslyn throws here when the parameter has no explicit default, so callers must check
        // HasExplicitDefaultValue first.
        var value = p.ExplicitDefaultValue;
        switch (value)
        {
            // Null also stands for a struct's default, so default(T) is written instead of null.
            case null:
                return $"default({type})";
            case string text:
                return SymbolDisplay.FormatLiteral(text, quote: true);
            case bool flag:
                return flag ? "true" : "false";
            // These must precede the general cases, since their "R" text is not a C# literal.
            case double d when double.IsNaN(d) || double.IsInfinity(d):
                return $"({type})double.{(double.IsNaN(d) ? "NaN" : d > 0 ? "PositiveInfinity" : "NegativeInfinity")}";
            case float f when float.IsNaN(f) || float.IsInfinity(f):
                return $"({type})float.{(float.IsNaN(f) ? "NaN" : f > 0 ? "PositiveInfinity" : "NegativeInfinity")}";
            // "R" round-trips the value and the invariant culture keeps the point a dot. The inner
            // parentheses stop (T)-1 from parsing as a subtraction.
            case double d:
                return $"({type})({d.ToString("R", CultureInfo.InvariantCulture)})";
            case float f:
                return $"({type})({f.ToString("R", CultureInfo.InvariantCulture)}f)";
            case char:
            case decimal:
                return null;
            default:
                // Covers integers, and enums through their underlying value. The suffixes combine:
                // uint 5 gives 5u, long 5L, ulong 5uL and int plain 5.
                return $"({type})({Convert.ToString(value, CultureInfo.InvariantCulture)}{(value is ulong or uint ? "u" : string.Empty)}{(value is long or ulong ? "L" : string.Empty)})";
        }
    }

    /// <summary>The type's name without a nullable annotation.</summary>
    public static string PlainName(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString();

    /// <summary>
    /// A constructed int? does not carry this special type itself; its original definition does.
    /// </summary>
    private static bool IsNullableValue(ITypeSymbol type) => type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T;

    private static bool IsBytes(ITypeSymbol type) => type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte };

    private static ITypeSymbol? ListItem(ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            return IsBytes(type) ? null : array.ElementType;
        }

        return type is INamedTypeSymbol { IsGenericType: true } named &&
            named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>"
            ? named.TypeArguments[0]
            : null;
    }

    /// <summary>
    /// Used for reading; Push relies on ListItem and MapTypes. A generic type added here alone
    /// would be read as a collection yet pushed through PushAny.
    /// </summary>
    private static bool IsCollection(ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol)
        {
            return true;
        }

        return type is INamedTypeSymbol { IsGenericType: true } named &&
            named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>" or
                "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>";
    }
}
