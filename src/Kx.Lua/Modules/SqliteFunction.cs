/*
 * Bridges SQLite's callbacks for user-defined functions and collations to Lua functions anchored
 * in the registry. Create stores the references; the static delegates then recover the
 * SqliteFunction from SQLite's user argument and lead to Call, Step, Final or Collate. These run
 * Lua on the state in the database's CallerL, so it must be set before a statement steps. A scalar
 * or aggregate answers by calling methods on one reused context object, whose Current is the
 * SQLite call in progress, while a collation uses its Lua return value. Once the database holds a
 * PendingError, later callbacks skip Lua.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// A Lua function registered with SQLite: a scalar function, an aggregate (step and final) or a
/// collation. Functions get the "context" object (<c>ctx:result(...)</c>, <c>ctx:user_data()</c>,
/// aggregate data); an error in the Lua function becomes the SQL error and is raised in the
/// script when the statement returns.
/// </summary>
internal sealed unsafe class SqliteFunction
{
    /// <summary>
    /// The user argument must be the SqliteFunction given at registration, since the cast is
    /// unconditional; being static, one delegate serves all registrations.
    /// </summary>
    internal static readonly delegate_function_scalar OnScalar = (ctx, user, args) => ((SqliteFunction)user).Call(ctx, args, ((SqliteFunction)user).mScalar);
    internal static readonly delegate_function_aggregate_step OnStep = (ctx, user, args) => ((SqliteFunction)user).Step(ctx, args);
    internal static readonly delegate_function_aggregate_final OnFinal = (ctx, user) => ((SqliteFunction)user).Final(ctx);
    internal static readonly delegate_collation OnCollate = (user, a, b) => ((SqliteFunction)user).Collate(a, b);

    private readonly SqliteDatabase mDb;
    /// <summary>
    /// One entry per running group, keyed by object identity: Step and Final find the same data
    /// only when they receive the same context instance.
    /// </summary>
    private readonly Dictionary<sqlite3_context, Aggregate> mAggregates = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Registry reference, 0 when there is none. A collation keeps its comparison function here
    /// too, since Collate runs mScalar.
    /// </summary>
    private int mScalar;
    private int mStep;
    private int mFinal;
    private int mData;
    private int mContextRef;
    private SqliteContext? mContext;

    private SqliteFunction(SqliteDatabase db) => mDb = db;

    private sealed class Aggregate
    {
        /// <summary>
        /// LUA_REFNIL makes a read before the first set_aggregate_data give nil, and luaL_unref
        /// ignores it.
        /// </summary>
        public int Data = LUA_REFNIL;
        public int Count;
    }

    public static readonly (string Name, int Thunk)[] ContextMethods =
    [
        M("user_data", l => PushRef(l, Ctx(l, "user_data").Function.mData)),
        M("aggregate_count", l => SqliteDatabase.Push(l, Ctx(l, "aggregate_count").Function.AggregateOf(Ctx(l, "aggregate_count")).Count)),
        M("get_aggregate_data", l => PushRef(l, Ctx(l, "get_aggregate_data").Function.AggregateOf(Ctx(l, "get_aggregate_data")).Data)),
        M("set_aggregate_data", SetAggregateData),
        M("result", l => Result(l, "result")),
        M("result_null", l => Result(l, "result_null")),
        M("result_number", l => Result(l, "result_number")),
        M("result_double", l => Result(l, "result_double")),
        M("result_int", l => Result(l, "result_int")),
        M("result_text", l => Result(l, "result_text")),
        M("result_blob", l => Result(l, "result_blob")),
        M("result_error", l => Result(l, "result_error")),
    ];

    private static (string, int) M(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "lsqlite3 context:" + name));

    /// <summary>Anchors the Lua functions at the given stack slots (0: none).</summary>
    public static SqliteFunction Create(SqliteDatabase db, nint L, int scalar, int step, int final, int data)
    {
        // Without a data slot mData becomes LUA_REFNIL and no context is built. Call and Step
        // dereference mContext, so a scalar or aggregate must be created with a nonzero data slot;
        // Collate does without.
        var function = new SqliteFunction(db)
        {
            mScalar = Ref(L, scalar),
            mStep = Ref(L, step),
            mFinal = Ref(L, final),
            mData = data == 0 ? LUA_REFNIL : Ref(L, data),
        };
        if (data != 0)
        {
            // One context userdata serves all calls of this function, which saves an allocation
            // per row; the registry reference keeps Lua from collecting it in between.
            function.mContext = new SqliteContext(function);
            ModuleUserdata.Push(L, function.mContext, ModuleUserdata.Kind.Context);
            function.mContextRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        return function;
    }

    private static int Ref(nint L, int slot)
    {
        if (slot == 0)
        {
            return 0;
        }

        // luaL_ref pops what it stores, so a copy is pushed and the caller's arguments stay in
        // their slots.
        lua_pushvalue(L, slot);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void Release(nint L)
    {
        foreach (var r in new[] { mScalar, mStep, mFinal, mData, mContextRef })
        {
            // Skips 0 (no function) and the negative LUA_REFNIL, neither of which owns a registry
            // slot.
            if (r > 0)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, r);
            }
        }

        // Entries still here belong to groups whose Final has not removed them.
        foreach (var aggregate in mAggregates.Values)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, aggregate.Data);
        }

        mAggregates.Clear();
        // Zeroed references make a second Release harmless and make Begin refuse to run, so a
        // stale number can't reach a registry slot that was reused.
        mScalar = mStep = mFinal = mData = mContextRef = 0;
    }

    private static int PushRef(nint L, int r)
    {
        // For LUA_REFNIL the registry has no entry, so nil is pushed and the method still returns
        // one value.
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return 1;
    }

    private static SqliteContext Ctx(nint L, string method)
    {
        // Current is set just while a callback runs, so a context that a script stored and used
        // later ends in this error.
        var ctx = ModuleUserdata.Check<SqliteContext>(L, 1, ModuleUserdata.Kind.Context, method);
        return ctx.Current is null ? throw ModuleArgs.Error(1, method, "context used outside its function") : ctx;
    }

    private Aggregate AggregateOf(SqliteContext ctx)
    {
        // Creates the entry on first use. For an aggregate over no rows Step never runs, so asking
        // for the count in the final function makes an entry with Count 0, which Final then
        // removes.
        var key = ctx.Current!;
        if (!mAggregates.TryGetValue(key, out var aggregate))
        {
            mAggregates[key] = aggregate = new Aggregate();
        }

        return aggregate;
    }

    private static int SetAggregateData(nint L)
    {
        var ctx = Ctx(L, "set_aggregate_data");
        var aggregate = ctx.Function.AggregateOf(ctx);
        // Frees the old value's reference first, so replacing the data on each row doesn't pile up
        // registry entries.
        luaL_unref(L, LUA_REGISTRYINDEX, aggregate.Data);
        lua_pushvalue(L, 2);
        aggregate.Data = luaL_ref(L, LUA_REGISTRYINDEX);
        return 0;
    }

    private static int Result(nint L, string method)
    {
        var ctx = Ctx(L, method);
        var c = ctx.Current!;
        ctx.ResultSet = true;
        // The named variants force one SQL type; plain "result" falls to the default case and
        // picks the type from the Lua value.
        switch (method)
        {
            case "result_null":
                raw.sqlite3_result_null(c);
                break;
            case "result_number" or "result_double":
                raw.sqlite3_result_double(c, lua_tonumberx(L, 2, null));
                break;
            case "result_int":
                raw.sqlite3_result_int64(c, SqliteArgs.Integer(L, 2, method));
                break;
            case "result_text":
                raw.sqlite3_result_text(c, SqliteArgs.Bytes(L, 2, method));
                break;
            case "result_blob":
                raw.sqlite3_result_blob(c, SqliteArgs.Bytes(L, 2, method));
                break;
            case "result_error":
                raw.sqlite3_result_error(c, SqliteArgs.Bytes(L, 2, method));
                break;
            default:
                SetResult(L, c, 2, method);
                break;
        }

        return 0;
    }

    private static void SetResult(nint L, sqlite3_context c, int slot, string method)
    {
        switch (lua_type(L, slot))
        {
            // LUA_TNONE lets ctx:result() without an argument mean NULL.
            case LUA_TNONE or LUA_TNIL:
                raw.sqlite3_result_null(c);
                break;
            // Must precede the general number case: 3 becomes an SQL integer, 3.0 a real.
            case LUA_TNUMBER when lua_isinteger(L, slot) != 0:
                raw.sqlite3_result_int64(c, lua_tointegerx(L, slot, null));
                break;
            case LUA_TNUMBER:
                raw.sqlite3_result_double(c, lua_tonumberx(L, slot, null));
                break;
            case LUA_TBOOLEAN:
                raw.sqlite3_result_int(c, lua_toboolean(L, slot));
                break;
            case LUA_TSTRING:
                raw.sqlite3_result_text(c, SqliteArgs.Bytes(L, slot, method));
                break;
            default:
                throw SqliteArgs.Bad(slot, method, "invalid result type " + LuaMarshal.TypeName(lua_type(L, slot)));
        }
    }

    /// <summary>
    /// Pushes the function and reports the stack height from before the push, so restoring top
    /// drops the function, its arguments and any leftovers. Returns false with nothing pushed when
    /// there is no Lua state or no function.
    /// </summary>
    private bool Begin(int function, out nint L, out int top)
    {
        L = mDb.CallerL;
        top = 0;
        if (L == 0 || function == 0)
        {
            return false;
        }

        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function);
        return true;
    }

    private void Call(sqlite3_context c, sqlite3_value[] args, int function)
    {
        // After a first failure the remaining rows fail with the same message without running Lua,
        // so the first error is the one reported.
        if (mDb.PendingError is not null)
        {
            raw.sqlite3_result_error(c, mDb.PendingError);
            return;
        }

        if (!Begin(function, out var L, out var top))
        {
            raw.sqlite3_result_null(c);
            return;
        }

        // Room for the context and the arguments, with some to spare; the function is already on
        // the stack.
        lua_checkstack(L, args.Length + 4);
        mContext!.Current = c;
        mContext.ResultSet = false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mContextRef);
        foreach (var value in args)
        {
            PushValue(L, value);
        }

        // The context counts as an argument, so an SQL call with two values passes three. No
        // results are requested, because the script sets its result through the context.
        var ok = mDb.ProtectedCall(L, args.Length + 1, 0, top);
        // Cleared before anything else, so that Ctx rejects a context kept beyond the call.
        mContext.Current = null;
        lua_settop(L, top);
        if (!ok)
        {
            raw.sqlite3_result_error(c, mDb.PendingError ?? "error in function");
        }
    }

    private void Step(sqlite3_context c, sqlite3_value[] args)
    {
        // AggregateOf looks the group up by Current, so it is set for the lookup and then again by
        // Call. Counting before the Lua call makes aggregate_count return 1 on the first row.
        mContext!.Current = c;
        AggregateOf(mContext).Count++;
        mContext.Current = null;
        Call(c, args, mStep);
    }

    private void Final(sqlite3_context c)
    {
        // The final function may still read the aggregate data, so the entry is removed and its
        // reference freed after the call.
        Call(c, [], mFinal);
        if (mAggregates.Remove(c, out var aggregate) && mDb.CallerL != 0)
        {
            luaL_unref(mDb.CallerL, LUA_REGISTRYINDEX, aggregate.Data);
        }
    }

    private int Collate(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // A collation callback has no way to report an error to SQLite, so it falls back to byte
        // order, which is still a consistent ordering.
        if (mDb.PendingError is not null || !Begin(mScalar, out var L, out var top))
        {
            return a.SequenceCompareTo(b);
        }

        LuaMarshal.PushBytes(L, a);
        LuaMarshal.PushBytes(L, b);
        if (!mDb.ProtectedCall(L, 2, 1, top))
        {
            return 0;
        }

        // Taking the sign of the 64-bit value avoids a narrowing cast, which would turn 4294967296
        // into 0, meaning equal. A result with no integer form reads as 0.
        var order = lua_tointegerx(L, -1, null);
        lua_settop(L, top);
        return Math.Sign(order);
    }

    private static void PushValue(nint L, sqlite3_value value)
    {
        switch (raw.sqlite3_value_type(value))
        {
            case raw.SQLITE_INTEGER:
                lua_pushinteger(L, raw.sqlite3_value_int64(value));
                break;
            case raw.SQLITE_FLOAT:
                lua_pushnumber(L, raw.sqlite3_value_double(value));
                break;
            case raw.SQLITE_TEXT or raw.SQLITE_BLOB:
                // Text and blobs both become Lua strings, so the script can't tell them apart by
                // type.
                LuaMarshal.PushBytes(L, raw.sqlite3_value_blob(value));
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }
}

/// <summary>The "context" a registered function gets; valid only during its call.</summary>
internal sealed class SqliteContext(SqliteFunction function)
{
    public SqliteFunction Function { get; } = function;

    /// <summary>
    /// Non-null while a callback is using this context; Ctx relies on null to detect use outside a
    /// call.
    /// </summary>
    public sqlite3_context? Current { get; set; }

    public bool ResultSet { get; set; }
}
