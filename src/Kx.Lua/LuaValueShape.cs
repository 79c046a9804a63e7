using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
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

    // 0 until checked, 1 when values are stored at the fields' places, -1 when the maker makes them.
    private int mLayout;
    private int[] mOffsets = [];
    private NumberKind[] mKinds = [];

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

    private enum NumberKind : byte
    {
        Single,
        Double,
        Int32,
        Byte,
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
    /// position: the slot is checked and the field names fetched once for all of them.
    /// </summary>
    public static Numbers ReadAll(nint L, int idx, LuaValueShape shape)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw LuaMarshal.BadArgument(L, idx, shape.Expected);
        }

        var numbers = default(Numbers);
        var firstKey = shape.PushFieldKeys(L, 0);
        var missing = shape.ReadFields(L, idx, firstKey, (double*)&numbers);
        lua_settop(L, firstKey - 2);
        return missing < 0
            ? numbers
            : throw new LuaArgumentException($"argument {idx}: {shape.Expected} expected, got a table without a number {shape.Fields[missing].Name}");
    }

    /// <summary>
    /// Pushes the state's key table and after it the field names, and gives the slot of the first
    /// name (<c>lua_settop(L, first - 2)</c> takes them off). Makes room for the names, for
    /// <see cref="ReadFields"/> and for <paramref name="extra"/> more slots.
    /// </summary>
    public int PushFieldKeys(nint L, int extra)
    {
        // A C function has LUA_MINSTACK (20) slots above its base; deeper reads ask for more.
        var needed = 2 + (2 * mKeys.Length) + extra;
        if (lua_gettop(L) + needed > 20)
        {
            MakeRoom(L, needed);
        }

        var keys = LuaState.FromPointer(L).PushKeys(L);
        for (var field = 0; field < mKeys.Length; field++)
        {
            if (lua_rawgeti(L, keys, mKeyIds[field]) != LUA_TSTRING)
            {
                lua_settop(L, -2);
                LuaState.AddKey(L, keys, mKeyIds[field], mKeys[field], mKeyLengths[field]);
            }
        }

        return keys + 1;
    }

    // Apart, so the readers' own calls need no transition frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeRoom(nint L, int needed)
    {
        if (lua_checkstack(L, needed) == 0)
        {
            throw new LuaArgumentException("no Lua stack left to read " + ScriptName);
        }
    }

    /// <summary>
    /// Reads the fields of the table at <paramref name="idx"/> (absolute) into <paramref name="values"/>,
    /// each by its name (pushed from <paramref name="firstKey"/> on) or, without a number there, by
    /// its place. Leaves the named values on the stack for the caller to take off with the table;
    /// gives the first field found neither way, or -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadFields(nint L, int idx, int firstKey, double* values)
    {
        // All lookups first, then all reads: three calls a field, one stack reset for the table.
        var count = mKeys.Length;
        for (var field = 0; field < count; field++)
        {
            lua_pushvalue(L, firstKey + field);
            lua_rawget(L, idx);
        }

        var missing = -1;
        for (var field = 0; field < count; field++)
        {
            int ok;
            values[field] = lua_tonumberx(L, field - count, &ok);
            if (ok == 0 && !ReadPlace(L, idx, field, values) && missing < 0)
            {
                missing = field;
            }
        }

        return missing;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReadPlace(nint L, int idx, int field, double* values)
    {
        int ok;
        lua_rawgeti(L, idx, field + 1);
        values[field] = lua_tonumberx(L, -1, &ok);
        lua_settop(L, -2);
        return ok != 0;
    }

    /// <summary>
    /// The value made from its numbers. Fields are stored at their places in the struct when a
    /// check against the compiled maker showed those places right (a plain struct of number
    /// fields), which saves a delegate call per value; any other struct goes through the maker.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Make<T>(double* values)
        where T : struct
    {
        var layout = Volatile.Read(ref mLayout);
        if (layout == 0)
        {
            layout = CheckLayout<T>();
        }

        return layout < 0 ? ((Func<Numbers, T>)FromNumbers)(*(Numbers*)values) : Store<T>(values, mOffsets, mKinds);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Store<T>(double* values, int[] offsets, NumberKind[] kinds)
        where T : struct
    {
        var value = default(T);
        ref var start = ref Unsafe.As<T, byte>(ref value);
        for (var field = 0; field < kinds.Length; field++)
        {
            ref var at = ref Unsafe.Add(ref start, offsets[field]);
            switch (kinds[field])
            {
                case NumberKind.Single:
                    Unsafe.WriteUnaligned(ref at, (float)values[field]);
                    break;
                case NumberKind.Double:
                    Unsafe.WriteUnaligned(ref at, values[field]);
                    break;
                case NumberKind.Int32:
                    Unsafe.WriteUnaligned(ref at, (int)values[field]);
                    break;
                default:
                    at = (byte)values[field];
                    break;
            }
        }

        return value;
    }

    private int CheckLayout<T>()
        where T : struct
    {
        var offsets = new int[Fields.Length];
        var kinds = new NumberKind[Fields.Length];
        var fits = !RuntimeHelpers.IsReferenceOrContainsReferences<T>();
        for (var field = 0; fits && field < Fields.Length; field++)
        {
            if (Fields[field] is not FieldInfo info)
            {
                fits = false;
                break;
            }

            try
            {
                offsets[field] = (int)Marshal.OffsetOf(Type, info.Name);
            }
            catch (ArgumentException)
            {
                fits = false;
                break;
            }

            kinds[field] = info.FieldType == typeof(float) ? NumberKind.Single
                : info.FieldType == typeof(double) ? NumberKind.Double
                : info.FieldType == typeof(int) ? NumberKind.Int32
                : NumberKind.Byte;
            fits = offsets[field] >= 0 && offsets[field] + Marshal.SizeOf(info.FieldType) <= Unsafe.SizeOf<T>();
        }

        if (fits)
        {
            // Both ways must give the same bytes, for numbers that tell the fields and their types apart.
            var maker = (Func<Numbers, T>)FromNumbers;
            foreach (var sample in (Numbers[])[new() { N0 = 1, N1 = 2, N2 = 3, N3 = 4 }, new() { N0 = -1.5, N1 = 1e10, N2 = 300.25, N3 = 0.75 }])
            {
                var values = sample;
                var expected = maker(sample);
                var made = Store<T>((double*)&values, offsets, kinds);
                fits &= MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in made)));
            }
        }

        mOffsets = offsets;
        mKinds = kinds;
        Volatile.Write(ref mLayout, fits ? 1 : -1);
        return mLayout;
    }

    public static void BeginTable(nint L, LuaValueShape shape) => lua_createtable(L, 0, shape.Fields.Length);

    public static void WriteField(nint L, LuaValueShape shape, int field, double value)
    {
        LuaState.FromPointer(L).PushKey(L, shape.mKeyIds[field], shape.mKeys[field], shape.mKeyLengths[field]);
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
