/*
 * Turns reflection metadata for methods, constructors, fields and properties into compiled
 * delegates that take the Lua state and return how many results they pushed. Method builds one
 * Overload per member and Combine merges the overloads of a name, while Getter and Setter handle a
 * single field or property. Read and Push pick the conversion for a type once, while the thunk is
 * built; Check supplies the run-time test that Combine uses to choose, so the type rules of the
 * three must be kept in step. For instance members slot 1 holds the object and arguments start at
 * slot 2; otherwise they start at slot 1. A type that scripts cannot exchange raises
 * NotSupportedException during building, not during a script's call.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Compiles a member into a thunk that reads its arguments straight from the Lua stack into typed
/// locals, calls the member and pushes the results: no argument arrays, no boxing of scalars.
/// </summary>
internal static class LuaThunkBuilder
{
    /// <summary>
    /// Required and Max count script arguments without the instance. Checks has one entry per
    /// consumed slot, in slot order, so Checks[0] tests the first argument after the instance.
    /// </summary>
    internal sealed record Overload(Func<nint, int> Thunk, int Required, int Max, Func<nint, int, bool>[] Checks);

    /// <summary>
    /// Expression trees bind parameters by object identity, not by name, so the fragments and the
    /// lambdas around them must use this one instance. A second parameter also called "L" would
    /// fail to compile as undefined.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");

    /// <summary>
    /// A method's thunk. <paramref name="indexAll"/> treats every int parameter and result as an
    /// index; an <paramref name="extension"/> method is called on the instance in slot 1.
    /// </summary>
    public static Overload Method(MethodBase method, Type owner, bool instance, bool indexAll = false, bool extension = false)
    {
        // A method of the form int M(LuaStack) works on the stack itself, and its return value is
        // passed on as the result count. With no checks and an unlimited Max it accepts any
        // argument count, and Combine tries it after overloads with a smaller Max.
        if (method is MethodInfo raw && raw.ReturnType == typeof(int) && raw.GetParameters() is [{ ParameterType: var only }] && only == typeof(LuaStack))
        {
            var stack = Expression.New(typeof(LuaStack).GetConstructor([typeof(nint)])!, L);
            var rawCall = instance ? Expression.Call(Self(owner), raw, stack) : Expression.Call(raw, stack);
            return new Overload(Expression.Lambda<Func<nint, int>>(rawCall, L).Compile(), 0, int.MaxValue, []);
        }

        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var outs = new List<(ParameterExpression Var, bool Index)>();
        var args = new List<Expression>();
        var checks = new List<Func<nint, int, bool>>();
        // The next stack slot to read; only parameters that take a script argument advance it. For
        // an instance method bool TryGet(string key, out int value), key reads slot 2 and value
        // reads none, which gives required 1, max 1 and two results.
        var slot = instance ? 2 : 1;
        var required = 0;
        var parameters = method.GetParameters();
        // An extension method is static, so the object from slot 1 becomes its first ordinary
        // argument, converted because the this parameter may be a base type or interface. Dropping
        // that parameter keeps it from consuming a slot of its own.
        if (extension)
        {
            args.Add(Expression.Convert(Self(owner), parameters[0].ParameterType));
            parameters = parameters[1..];
        }

        foreach (var p in parameters)
        {
            var index = indexAll || p.GetCustomAttribute<LuaIndexAttribute>() is not null;
            var type = p.ParameterType;
            // The state is supplied by the host, so it takes no slot, adds no check and does not
            // count towards Required or Max.
            if (type == typeof(LuaState))
            {
                args.Add(Expression.Call(Marshal(nameof(LuaMarshal.ToState)), L));
                continue;
            }

            // By-reference parameters need a local whose address the call can use. Unless it is an
            // out parameter, the local is first filled from a slot in a statement ahead of the
            // call. Afterwards the local is pushed as an extra result, which also applies to in
            // parameters.
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var local = Expression.Variable(element, p.Name);
                vars.Add(local);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(local, Read(element, slot, index)));
                    checks.Add(Check(element));
                    slot++;
                    required = slot - (instance ? 2 : 1);
                }

                outs.Add((local, index));
                args.Add(local);
                continue;
            }

            var read = Read(type, slot, index);
            if (p.HasDefaultValue)
            {
                // The slot number is absolute, so it is compared with the whole argument count,
                // instance included. Reflection reports the default of a struct parameter declared
                // as default as null, which Expression.Constant rejects for a value type; Default
                // supplies a zeroed instance instead.
                var absent = Expression.LessThan(Expression.Call(Marshal(nameof(LuaMarshal.ArgCount)), L), Expression.Constant(slot));
                read = Expression.Condition(absent, Expression.Constant(p.DefaultValue ?? Default(type), type), read);
            }
            else
            {
                // Overwritten by each parameter without a default, so the last one decides. For an
                // instance method (int a, int b = 5), a sits in slot 2 and sets required to 1; b
                // leaves it alone, and max becomes 4 - 2 = 2.
                required = slot - (instance ? 1 : 0);
            }

            checks.Add(Check(type));
            args.Add(read);
            slot++;
        }

        // Extension methods must fall through to the static call, since their instance is already
        // the first entry in args.
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when instance && !extension => Expression.Call(Self(owner), m, args),
            MethodInfo m => Expression.Call(m, args),
            _ => throw new NotSupportedException(method.Name),
        };

        // Results are pushed in the order scripts receive them: the return value or new object
        // first, then by-reference locals in declaration order. The count must match the pushes,
        // because Lua takes that many values from the top of the stack.
        var results = 0;
        var returnType = method is MethodInfo mi ? mi.ReturnType : ((ConstructorInfo)method).DeclaringType!;
        if (returnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            var result = Expression.Variable(returnType, "result");
            vars.Add(result);
            body.Add(Expression.Assign(result, call));
            var returnIndex = method is MethodInfo r && (indexAll || r.ReturnParameter.GetCustomAttribute<LuaIndexAttribute>() is not null);
            body.Add(Push(result, returnIndex));
            results++;
        }

        foreach (var (local, index) in outs)
        {
            body.Add(Push(local, index));
            results++;
        }

        // The last expression of a block is its value, so this constant becomes the thunk's return
        // value.
        body.Add(Expression.Constant(results));
        var thunk = Expression.Lambda<Func<nint, int>>(Expression.Block(vars, body), L).Compile();
        var max = slot - (instance ? 2 : 1);
        return new Overload(thunk, required, max, [.. checks]);
    }

    /// <summary>One thunk for a name: a single overload directly, several chosen by count and types.</summary>
    public static Func<nint, int> Combine(List<Overload> overloads, string label, bool instance)
    {
        // A lone overload skips the count and type checks, so a wrong argument is reported by its
        // reader, which can be more specific than the message below.
        if (overloads.Count == 1)
        {
            return overloads[0].Thunk;
        }

        // The first match wins, so order matters. Smaller Max goes first: with f(a) and f(a, b =
        // 0), a call with one argument picks f(a). OrderBy is stable, so overloads with equal Max
        // keep their order in the list.
        var ordered = overloads.OrderBy(o => o.Max).ToArray();
        var first = instance ? 2 : 1;
        return l =>
        {
            // Leaves out the instance: with three values on the stack and first = 2, the count is
            // 2.
            var count = lua_gettop(l) - first + 1;
            foreach (var o in ordered)
            {
                if (count < o.Required || count > o.Max)
                {
                    continue;
                }

                var match = true;
                // Only passed arguments are tested, so omitted optional ones cannot rule an
                // overload out.
                for (var i = 0; i < count && i < o.Checks.Length && match; i++)
                {
                    match = o.Checks[i](l, first + i);
                }

                if (match)
                {
                    return o.Thunk(l);
                }
            }

            throw new LuaArgumentException($"no overload of {label} takes these {count} arguments");
        };
    }

    /// <summary>
    /// Builds a thunk that pushes one value. A const is read from metadata now and baked in, with
    /// no instance needed. A property must have a get accessor, because its IsStatic decides
    /// whether slot 1 is read.
    /// </summary>
    public static Func<nint, int> Getter(MemberInfo member, Type owner, bool index)
    {
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } literal => Expression.Constant(literal.GetRawConstantValue(), literal.FieldType),
            FieldInfo field => Expression.Field(isStatic ? null : Self(owner), field),
            PropertyInfo property => Expression.Property(isStatic ? null : Self(owner), property),
            _ => throw new NotSupportedException(member.Name),
        };
        var body = Expression.Block(Push(value, index), Expression.Constant(1));
        return Expression.Lambda<Func<nint, int>>(body, L).Compile();
    }

    /// <summary>
    /// Builds a thunk that assigns and returns no results. The new value is in slot 2 when slot 1
    /// holds the object, and in slot 1 for a static member. A property must have a set accessor.
    /// </summary>
    public static Func<nint, int> Setter(MemberInfo member, Type owner, bool index)
    {
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).SetMethod!.IsStatic;
        var type = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        var target = member switch
        {
            FieldInfo fi => Expression.Field(isStatic ? null : Self(owner), fi),
            PropertyInfo property => Expression.Property(isStatic ? null : Self(owner), property),
            _ => throw new NotSupportedException(member.Name),
        };
        var body = Expression.Block(Expression.Assign(target, Read(type, isStatic ? 1 : 2, index)), Expression.Constant(0));
        return Expression.Lambda<Func<nint, int>>(body, L).Compile();
    }

    /// <summary>
    /// Types with a shape are rebuilt from slot 1 by the shape's reader; others are looked up as
    /// host objects by ToSelf and cast to the owner.
    /// </summary>
    private static Expression Self(Type owner) => LuaTypes.ShapeOf(owner) is { } shape
        ? Expression.Invoke(Expression.Constant(shape.Reader), L, Expression.Constant(1))
        : Expression.Convert(Expression.Call(typeof(LuaThunkBuilder).GetMethod(nameof(ToSelf), BindingFlags.NonPublic | BindingFlags.Static)!, L, Expression.Constant(owner)), owner);

    /// <summary>
    /// Turns a null instance into an argument error here, so the member is never invoked on null.
    /// The hint about ':' covers a script writing obj.method(), which leaves the object out of slot
    /// 1.
    /// </summary>
    private static object ToSelf(nint l, Type owner)
    {
        var self = LuaMarshal.ToObjectOf(l, 1, owner);
        return self ?? throw new LuaArgumentException($"argument 1: {LuaTypes.ScriptNameOf(owner)} expected (call methods with ':'), got nil");
    }

    /// <summary>
    /// Finds a method by name alone, so the LuaMarshal methods used here must be public, static and
    /// not overloaded; a second overload would make GetMethod throw for ambiguity.
    /// </summary>
    private static MethodInfo Marshal(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// Builds the expression that converts one slot to the given type. The order of tests matters:
    /// enums and shapes come before the general cases, and an indexed int before a plain int.
    /// </summary>
    private static Expression Read(Type type, int slot, bool index)
    {
        var at = Expression.Constant(slot);
        if (type.IsEnum)
        {
            return Expression.Convert(Expression.Call(Marshal(nameof(LuaMarshal.ToEnumValue)), L, at, Expression.Constant(type)), type);
        }

        if (LuaTypes.ShapeOf(type) is { } shape)
        {
            return Expression.Invoke(Expression.Constant(shape.Reader), L, at);
        }

        var reader = type switch
        {
            _ when type == typeof(int) && index => nameof(LuaMarshal.ToIndex),
            _ when type == typeof(double) => nameof(LuaMarshal.ToDouble),
            _ when type == typeof(float) => nameof(LuaMarshal.ToSingle),
            _ when type == typeof(int) => nameof(LuaMarshal.ToInt32),
            _ when type == typeof(long) => nameof(LuaMarshal.ToInt64),
            _ when type == typeof(uint) => nameof(LuaMarshal.ToUInt32),
            _ when type == typeof(ulong) => nameof(LuaMarshal.ToUInt64),
            _ when type == typeof(short) => nameof(LuaMarshal.ToInt16),
            _ when type == typeof(ushort) => nameof(LuaMarshal.ToUInt16),
            _ when type == typeof(byte) => nameof(LuaMarshal.ToByte),
            _ when type == typeof(sbyte) => nameof(LuaMarshal.ToSByte),
            _ when type == typeof(bool) => nameof(LuaMarshal.ToBoolean),
            _ when type == typeof(string) => nameof(LuaMarshal.ToStringArg),
            _ when type == typeof(byte[]) => nameof(LuaMarshal.ToBytes),
            _ when type == typeof(ScriptFunction) => nameof(LuaMarshal.ToFunction),
            _ when type == typeof(ScriptTable) => nameof(LuaMarshal.ToTable),
            _ when type == typeof(object) => nameof(LuaMarshal.ToAny),
            _ => null,
        };
        if (reader is not null)
        {
            return Expression.Call(Marshal(reader), L, at);
        }

        // Must precede the rejection below, which refuses delegate types not handled here.
        if (LuaMarshal.ActionCall(type) is not null)
        {
            return Expression.Convert(Expression.Call(Marshal(nameof(LuaMarshal.ToAction)), L, at, Expression.Constant(type)), type);
        }

        if (LuaCollections.ArgumentReader(type) is { } collection)
        {
            // The reader is only known as an object, so its ReadArgument is found by reflection.
            // The reader itself is embedded as a constant and reused by later calls.
            var readArgument = collection.GetType().GetMethod("ReadArgument")!;
            return Expression.Convert(Expression.Call(Expression.Constant(collection), readArgument, L, at), type);
        }

        if (type.IsPointer || type.IsByRefLike || typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) is not null || type.IsPrimitive)
        {
            throw new NotSupportedException($"scripts cannot pass a {type.Name}");
        }

        return Expression.Convert(Expression.Call(Marshal(nameof(LuaMarshal.ToObjectOf)), L, at, Expression.Constant(type)), type);
    }

    /// <summary>
    /// Gives a cheap test of the Lua type for choosing overloads; it does not convert or
    /// range-check. An int and a double parameter both accept any Lua number, so between such
    /// overloads the order in Combine decides.
    /// </summary>
    private static Func<nint, int, bool> Check(Type type)
    {
        if (type.IsEnum)
        {
            return static (l, i) => lua_type(l, i) is LUA_TNUMBER or LUA_TSTRING;
        }

        // Any Lua value passes for these types. This must come before the primitive test, because
        // bool is itself primitive and would otherwise demand a number.
        if (type == typeof(bool) || type == typeof(object))
        {
            return static (_, _) => true;
        }

        if (type.IsPrimitive)
        {
            return static (l, i) => lua_type(l, i) == LUA_TNUMBER;
        }

        if (type == typeof(string) || type == typeof(byte[]))
        {
            // Numbers do not match, which lets f(string) and f(double) be told apart.
            return static (l, i) => lua_type(l, i) is LUA_TSTRING or LUA_TNIL;
        }

        if (type == typeof(ScriptFunction) || LuaMarshal.ActionCall(type) is not null)
        {
            return static (l, i) => lua_type(l, i) is LUA_TFUNCTION or LUA_TNIL;
        }

        if (type == typeof(ScriptTable))
        {
            return static (l, i) => lua_type(l, i) is LUA_TTABLE or LUA_TNIL;
        }

        if (LuaTypes.ShapeOf(type) is not null)
        {
            return static (l, i) => lua_type(l, i) == LUA_TTABLE;
        }

        if (LuaCollections.ArgumentReader(type) is not null)
        {
            return static (l, i) => lua_type(l, i) is LUA_TTABLE or LUA_TNIL;
        }

        // Anything left is a host object: nil passes as null, otherwise the object behind the slot
        // must be an instance of the parameter type.
        return (l, i) => lua_type(l, i) == LUA_TNIL ||
            (LuaState.FromPointer(l).TryGetObject(l, i, out var obj) && type.IsInstanceOfType(obj));
    }

    /// <summary>
    /// Builds the expression that pushes one value, chosen by its static type. The index flag
    /// affects only int; other types ignore it.
    /// </summary>
    private static Expression Push(Expression value, bool index)
    {
        var type = value.Type;
        if (type.IsEnum)
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        }

        if (type == typeof(int) && index)
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushIndex)), L, value);
        }

        if (type == typeof(double))
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushDouble)), L, value);
        }

        if (type == typeof(float))
        {
            // Widening keeps the float's exact value, so 0.1f reaches the script as about
            // 0.100000001490116.
            return Expression.Call(Marshal(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        }

        if (type == typeof(long))
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushInt64)), L, value);
        }

        if (type == typeof(int) || type == typeof(uint) || type == typeof(short) || type == typeof(ushort) ||
            type == typeof(byte) || type == typeof(sbyte) || type == typeof(ulong))
        {
            // The conversion is unchecked, so a ulong above long.MaxValue wraps:
            // 18446744073709551615 arrives as -1.
            return Expression.Call(Marshal(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        }

        if (type == typeof(bool))
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushBoolean)), L, value);
        }

        if (type == typeof(string))
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushString)), L, value);
        }

        if (type == typeof(byte[]))
        {
            return Expression.Call(Marshal(nameof(LuaMarshal.PushByteArray)), L, value);
        }

        if (type.IsPointer || type.IsByRefLike)
        {
            throw new NotSupportedException($"scripts cannot receive a {type.Name}");
        }

        if (LuaTypes.ShapeOf(type) is { } shape)
        {
            return Expression.Invoke(Expression.Constant(shape.Writer), L, value);
        }

        if (LuaCollections.ListItemType(type) is { } itemType)
        {
            // Compiles the item's push once, while building, and hands it to PushList as a
            // delegate. Push calls itself here, so nested lists work and an unsupported item type
            // fails at build time. Items are pushed with index false, even when the list comes
            // from an indexed member.
            var item = Expression.Parameter(itemType, "item");
            var pushItem = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(nint), itemType), Push(item, false), L, item).Compile();
            var list = typeof(IReadOnlyList<>).MakeGenericType(itemType);
            var pushList = typeof(LuaCollections).GetMethod(nameof(LuaCollections.PushList))!.MakeGenericMethod(itemType);
            return Expression.Call(pushList, L, Expression.Convert(value, list), Expression.Constant(pushItem));
        }

        // The static type gives no specific conversion, so the value is passed as object, which
        // boxes a struct, and PushAny handles it at run time.
        return Expression.Call(Marshal(nameof(LuaMarshal.PushAny)), L, Expression.Convert(value, typeof(object)));
    }
}
