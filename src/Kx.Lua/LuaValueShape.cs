/*
 * Describes how one struct type is copied to and from a Lua table, and compiles the delegates that
 * do it. Create checks the type and its field names, then the constructor stores the keys as
 * native UTF-8 and builds Reader, Writer and BoxedWriter as expression trees. The compiled code
 * calls back into ReadField, or into BeginTable, WriteField and EndTable in that order, with the
 * shape itself as a constant. Info is filled in later by the type registry and decides whether
 * written tables get a metatable.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// A struct that crosses into scripts as a plain table of its number fields (a vector, a colour),
/// copied both ways. Reading and writing go through raw table access with keys kept in native
/// memory, so neither direction allocates managed memory.
/// </summary>
internal sealed unsafe class LuaValueShape
{
    /// <summary>
    /// Native memory does not move, so these pointers can be handed to Lua at each access without
    /// pinning or encoding the name again. Entry i belongs to Fields[i].
    /// </summary>
    private readonly byte*[] mKeys;
    private readonly int[] mKeyLengths;

    private LuaValueShape(Type type, string scriptName, MemberInfo[] fields)
    {
        Type = type;
        ScriptName = scriptName;
        Fields = fields;
        mKeys = new byte*[fields.Length];
        mKeyLengths = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(fields[i].Name);
            mKeys[i] = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(mKeys[i], bytes.Length));
            mKeys[i][bytes.Length] = 0;
            mKeyLengths[i] = bytes.Length;
        }

        Expected = $"{scriptName} (a table with numbers {string.Join(", ", fields.Select(f => f.Name))})";
        // The builders read Type and Fields, so they come after those are set, and BoxedWriter
        // comes last because it wraps Writer.
        Reader = BuildReader();
        Writer = BuildWriter();
        BoxedWriter = BuildBoxedWriter();
    }

    public Type Type { get; }

    public string ScriptName { get; }

    public MemberInfo[] Fields { get; }

    /// <summary>The registered type carrying the table's metatable (methods, operators), once exposed.</summary>
    public LuaTypeInfo? Info { get; set; }

    /// <summary>A typed <c>Func&lt;nint, int, T&gt;</c> reading a slot.</summary>
    public Delegate Reader { get; }

    /// <summary>A typed <c>Action&lt;nint, T&gt;</c> pushing a value.</summary>
    public Delegate Writer { get; }

    public Action<nint, object> BoxedWriter { get; }

    private string Expected { get; }

    /// <summary>
    /// All names are checked before the constructor allocates native memory, so a bad name throws
    /// with nothing allocated. Primitives and enums are value types too and are refused.
    /// </summary>
    public static LuaValueShape Create(Type type, string scriptName, string[] fieldNames)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum)
        {
            throw new ArgumentException($"{type.Name} is not a struct", nameof(type));
        }

        var fields = new MemberInfo[fieldNames.Length];
        for (var i = 0; i < fieldNames.Length; i++)
        {
            // A public field is tried first, then a property that can be read and has a public
            // setter, since the reader must assign it.
            MemberInfo? member = type.GetField(fieldNames[i], BindingFlags.Public | BindingFlags.Instance);
            member ??= type.GetProperty(fieldNames[i], BindingFlags.Public | BindingFlags.Instance) is { CanRead: true, SetMethod.IsPublic: true } settable ? settable : null;
            var memberType = member switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                _ => throw new ArgumentException($"{type.Name} has no public field '{fieldNames[i]}'", nameof(fieldNames)),
            };
            if (memberType != typeof(float) && memberType != typeof(double) && memberType != typeof(int) && memberType != typeof(byte))
            {
                throw new ArgumentException($"{type.Name}.{fieldNames[i]} is not a number", nameof(fieldNames));
            }

            fields[i] = member;
        }

        return new LuaValueShape(type, scriptName, fields);
    }

    /// <summary>The number at one field of the table at <paramref name="idx"/>; checks the slot is a table first.</summary>
    public static double ReadField(nint L, int idx, LuaValueShape shape, int field)
    {
        // Throws before anything is pushed, so the stack is unchanged for the caller.
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw LuaMarshal.BadArgument(L, idx, shape.Expected);
        }

        // The key goes on top of the stack, so idx must be a positive index; a negative one would
        // now point one slot off.
        lua_pushlstring(L, shape.mKeys[field], (nuint)shape.mKeyLengths[field]);
        lua_rawget(L, idx);
        int ok;
        // Lua also converts numeric text here, so the string "10" reads as 10. A missing field
        // gives nil, which leaves ok at 0, and the value is popped before the throw.
        var value = lua_tonumberx(L, -1, &ok);
        lua_settop(L, -2);
        return ok != 0 ? value : throw new LuaArgumentException($"argument {idx}: {shape.Expected} expected, got a table without a number {shape.Fields[field].Name}");
    }

    public static void BeginTable(nint L, LuaValueShape shape) => lua_createtable(L, 0, shape.Fields.Length);

    /// <summary>
    /// Expects the table on top of the stack. After key and value are pushed it sits at -3, and the
    /// raw set pops both, leaving the table on top for the next field.
    /// </summary>
    public static void WriteField(nint L, LuaValueShape shape, int field, double value)
    {
        lua_pushlstring(L, shape.mKeys[field], (nuint)shape.mKeyLengths[field]);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Info is looked up at each call, so a writer compiled before the type was registered starts
    /// attaching the metatable afterwards. Until then the table stays plain.
    /// </summary>
    public static void EndTable(nint L, LuaValueShape shape)
    {
        if (shape.Info is { } info)
        {
            LuaState.FromPointer(L).PushMetatableOf(L, info);
            lua_setmetatable(L, -2);
        }
    }

    /// <summary>
    /// Builds a lambda that starts from the default value and assigns one field after another, so
    /// struct fields outside the list stay zero. The helpers are found by name, so they must stay
    /// public and without overloads.
    /// </summary>
    private Delegate BuildReader()
    {
        var l = Expression.Parameter(typeof(nint), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var value = Expression.Variable(Type, "value");
        var body = new List<Expression> { Expression.Assign(value, Expression.Default(Type)) };
        var read = typeof(LuaValueShape).GetMethod(nameof(ReadField))!;
        for (var i = 0; i < Fields.Length; i++)
        {
            var target = Fields[i] is FieldInfo f ? Expression.Field(value, f) : Expression.Property(value, (PropertyInfo)Fields[i]);
            var number = Expression.Call(read, l, idx, Expression.Constant(this), Expression.Constant(i));
            // The conversion from double is unchecked and drops the fraction for whole-number
            // fields: 2.7 becomes 2 in an int.
            body.Add(Expression.Assign(target, Expression.Convert(number, target.Type)));
        }

        body.Add(value);
        var type = typeof(Func<,,>).MakeGenericType(typeof(nint), typeof(int), Type);
        return Expression.Lambda(type, Expression.Block([value], body), l, idx).Compile();
    }

    /// <summary>
    /// For a shape with X and Y the lambda runs BeginTable, WriteField for 0 and 1, then EndTable,
    /// and leaves one table on the stack.
    /// </summary>
    private Delegate BuildWriter()
    {
        var l = Expression.Parameter(typeof(nint), "L");
        var value = Expression.Parameter(Type, "value");
        var self = Expression.Constant(this);
        var body = new List<Expression> { Expression.Call(typeof(LuaValueShape).GetMethod(nameof(BeginTable))!, l, self) };
        var write = typeof(LuaValueShape).GetMethod(nameof(WriteField))!;
        for (var i = 0; i < Fields.Length; i++)
        {
            Expression member = Fields[i] is FieldInfo f ? Expression.Field(value, f) : Expression.Property(value, (PropertyInfo)Fields[i]);
            body.Add(Expression.Call(write, l, self, Expression.Constant(i), Expression.Convert(member, typeof(double))));
        }

        body.Add(Expression.Call(typeof(LuaValueShape).GetMethod(nameof(EndTable))!, l, self));
        var type = typeof(Action<,>).MakeGenericType(typeof(nint), Type);
        return Expression.Lambda(type, Expression.Block(body), l, value).Compile();
    }

    /// <summary>
    /// Unboxes the value and passes it to Writer. The object must be a box of exactly this struct;
    /// another type fails the cast.
    /// </summary>
    private Action<nint, object> BuildBoxedWriter()
    {
        var l = Expression.Parameter(typeof(nint), "L");
        var boxed = Expression.Parameter(typeof(object), "boxed");
        var call = Expression.Invoke(Expression.Constant(Writer), l, Expression.Unbox(boxed, Type));
        return Expression.Lambda<Action<nint, object>>(call, l, boxed).Compile();
    }
}
