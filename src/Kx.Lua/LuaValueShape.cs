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
    private static int sNextKeyId;

    private readonly byte*[] mKeys;
    private readonly int[] mKeyIds;
    private readonly int[] mKeyLengths;

    private LuaValueShape(Type type, string scriptName, MemberInfo[] fields)
    {
        Type = type;
        ScriptName = scriptName;
        Fields = fields;
        mKeys = new byte*[fields.Length];
        mKeyIds = new int[fields.Length];
        mKeyLengths = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(fields[i].Name);
            mKeys[i] = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(mKeys[i], bytes.Length));
            mKeys[i][bytes.Length] = 0;
            mKeyLengths[i] = bytes.Length;
            mKeyIds[i] = Interlocked.Increment(ref sNextKeyId);
        }

        Expected = $"{scriptName} (a table with numbers {string.Join(", ", fields.Select(f => f.Name))})";
        Reader = BuildReader();
        FromNumbers = BuildFromNumbers();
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

    /// <summary>A typed <c>Func&lt;Numbers, T&gt;</c> making the value from its numbers.</summary>
    public Delegate FromNumbers { get; }

    /// <summary>A typed <c>Action&lt;nint, T&gt;</c> pushing a value.</summary>
    public Delegate Writer { get; }

    public Action<nint, object> BoxedWriter { get; }

    public string Expected { get; }

    public static LuaValueShape Create(Type type, string scriptName, string[] fieldNames)
    {
        if (fieldNames.Length is 0 or > 4)
        {
            throw new ArgumentException($"{type.Name}: a script value has one to four numbers", nameof(fieldNames));
        }

        if (!type.IsValueType || type.IsPrimitive || type.IsEnum)
        {
            throw new ArgumentException($"{type.Name} is not a struct", nameof(type));
        }

        var fields = new MemberInfo[fieldNames.Length];
        for (var i = 0; i < fieldNames.Length; i++)
        {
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

    /// <summary>Up to four numbers read from one table.</summary>
    public struct Numbers
    {
        public double N0;
        public double N1;
        public double N2;
        public double N3;
    }

    /// <summary>
    /// Every field of the table at <paramref name="idx"/> (absolute) at once, by name or else by
    /// position: the slot is checked and the state's key table fetched once for all of them.
    /// </summary>
    public static Numbers ReadAll(nint L, int idx, LuaValueShape shape)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw LuaMarshal.BadArgument(L, idx, shape.Expected);
        }

        var keys = LuaState.FromPointer(L).PushKeys(L);
        var numbers = ReadAllWithKeys(L, idx, shape, keys);
        lua_settop(L, keys - 1);
        return numbers;
    }

    /// <summary>The same for a slot known to hold a table, with the state's key table at <paramref name="keys"/>.</summary>
    public static Numbers ReadAllWithKeys(nint L, int idx, LuaValueShape shape, int keys)
    {
        var numbers = default(Numbers);
        var values = (double*)&numbers;
        for (var field = 0; field < shape.Fields.Length; field++)
        {
            if (lua_rawgeti(L, keys, shape.mKeyIds[field]) != LUA_TSTRING)
            {
                lua_settop(L, -2);
                LuaState.AddKey(L, keys, shape.mKeyIds[field], shape.mKeys[field], shape.mKeyLengths[field]);
            }

            lua_rawget(L, idx);
            int ok;
            values[field] = lua_tonumberx(L, -1, &ok);
            lua_settop(L, -2);
            if (ok == 0)
            {
                lua_rawgeti(L, idx, field + 1);
                values[field] = lua_tonumberx(L, -1, &ok);
                lua_settop(L, -2);
                if (ok == 0)
                {
                    throw new LuaArgumentException($"argument {idx}: {shape.Expected} expected, got a table without a number {shape.Fields[field].Name}");
                }
            }
        }

        return numbers;
    }

    public static void BeginTable(nint L, LuaValueShape shape) => lua_createtable(L, 0, shape.Fields.Length);

    public static void WriteField(nint L, LuaValueShape shape, int field, double value)
    {
        LuaState.FromPointer(L).PushKey(L, shape.mKeyIds[field], shape.mKeys[field], shape.mKeyLengths[field]);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    public static void EndTable(nint L, LuaValueShape shape)
    {
        if (shape.Info is { } info)
        {
            LuaState.FromPointer(L).PushMetatableOf(L, info);
            lua_setmetatable(L, -2);
        }
    }

    private Delegate BuildReader()
    {
        var l = Expression.Parameter(typeof(nint), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var value = Expression.Variable(Type, "value");
        var numbers = Expression.Variable(typeof(Numbers), "numbers");
        var absolute = Expression.Call(typeof(Native.LuaNative).GetMethod(nameof(Native.LuaNative.lua_absindex))!, l, idx);
        var body = new List<Expression>
        {
            Expression.Assign(value, Expression.Default(Type)),
            Expression.Assign(numbers, Expression.Call(typeof(LuaValueShape).GetMethod(nameof(ReadAll))!, l, absolute, Expression.Constant(this))),
        };
        for (var i = 0; i < Fields.Length; i++)
        {
            var target = Fields[i] is FieldInfo f ? Expression.Field(value, f) : Expression.Property(value, (PropertyInfo)Fields[i]);
            var number = Expression.Field(numbers, "N" + i);
            body.Add(Expression.Assign(target, Expression.Convert(number, target.Type)));
        }

        body.Add(value);
        var type = typeof(Func<,,>).MakeGenericType(typeof(nint), typeof(int), Type);
        return Expression.Lambda(type, Expression.Block([value, numbers], body), l, idx).Compile();
    }

    private Delegate BuildFromNumbers()
    {
        var numbers = Expression.Parameter(typeof(Numbers), "numbers");
        var value = Expression.Variable(Type, "value");
        var body = new List<Expression> { Expression.Assign(value, Expression.Default(Type)) };
        for (var i = 0; i < Fields.Length; i++)
        {
            var target = Fields[i] is FieldInfo f ? Expression.Field(value, f) : Expression.Property(value, (PropertyInfo)Fields[i]);
            body.Add(Expression.Assign(target, Expression.Convert(Expression.Field(numbers, "N" + i), target.Type)));
        }

        body.Add(value);
        var type = typeof(Func<,>).MakeGenericType(typeof(Numbers), Type);
        return Expression.Lambda(type, Expression.Block([value], body), numbers).Compile();
    }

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

    private Action<nint, object> BuildBoxedWriter()
    {
        var l = Expression.Parameter(typeof(nint), "L");
        var boxed = Expression.Parameter(typeof(object), "boxed");
        var call = Expression.Invoke(Expression.Constant(Writer), l, Expression.Unbox(boxed, Type));
        return Expression.Lambda<Action<nint, object>>(call, l, boxed).Compile();
    }
}
