/*
 * Calls a Lua function from the host through one fixed sequence. Begin opens the call on State and
 * pushes the function, the arguments go on top, lua_pcallk runs it with the slot at top + 1 as
 * message handler, and Finish turns a failing status into an exception. EndCall sits in a finally
 * block, so it follows success, a script error and a failed conversion alike. The overloads differ
 * in argument count and in whether they keep no result, one, or all of them.
 */
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// A script function held by the host. Typed calls push scalars and text without boxing; a
/// script error comes back as <see cref="LuaScriptException"/> with the Lua stack trace.
/// </summary>
public sealed class ScriptFunction : ScriptHandle
{
    internal ScriptFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public void Call()
    {
        var L = Begin(out var top);
        // Begin stays outside the try, so a disposed handle throws without running an EndCall that
        // has no matching BeginCall.
        try
        {
            Finish(L, top, lua_pcallk(L, 0, 0, top + 1, 0, 0));
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            // The first 1 must match the number of pushes; lua_pcallk finds the function just
            // below that many arguments.
            Finish(L, top, lua_pcallk(L, 1, 0, top + 1, 0, 0));
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            // Arguments are pushed left to right, because Lua takes the lowest slot as the first
            // parameter.
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            Finish(L, top, lua_pcallk(L, 2, 0, top + 1, 0, 0));
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            Finish(L, top, lua_pcallk(L, 3, 0, top + 1, 0, 0));
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            LuaMarshal.Push(L, a4);
            Finish(L, top, lua_pcallk(L, 4, 0, top + 1, 0, 0));
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public TResult Invoke<TResult>()
    {
        var L = Begin(out var top);
        try
        {
            // Asking for one result makes Lua pad with nil when the function returns nothing and
            // drop any extras, so index -1 is the result.
            Finish(L, top, lua_pcallk(L, 0, 1, top + 1, 0, 0));
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    /// <summary>
    /// TResult cannot be inferred from the arguments, so callers name all type arguments, the
    /// result last: Invoke&lt;int, string&gt;(5).
    /// </summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            Finish(L, top, lua_pcallk(L, 1, 1, top + 1, 0, 0));
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            Finish(L, top, lua_pcallk(L, 2, 1, top + 1, 0, 0));
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            Finish(L, top, lua_pcallk(L, 3, 1, top + 1, 0, 0));
            // The value is converted before the finally block runs EndCall, while the result is
            // still on the stack.
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            LuaMarshal.Push(L, a4);
            Finish(L, top, lua_pcallk(L, 4, 1, top + 1, 0, 0));
            return LuaMarshal.To<TResult>(L, -1);
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    /// <summary>Calls with any values and returns every result.</summary>
    public object?[] CallWithResults(params object?[] args)
    {
        var L = Begin(out var top);
        try
        {
            foreach (var arg in args)
            {
                LuaMarshal.PushAny(L, arg);
            }

            Finish(L, top, lua_pcallk(L, args.Length, LUA_MULTRET, top + 1, 0, 0));
            // Slot top + 1 still holds the handler, so it is subtracted too. With top = 3 and two
            // results, lua_gettop is 6 and 6 - 3 - 1 = 2; they sit in slots 5 and 6, which is top
            // + 2 + i.
            var results = new object?[lua_gettop(L) - top - 1];
            for (var i = 0; i < results.Length; i++)
            {
                results[i] = LuaMarshal.ToAny(L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            State.EndCall(L, top);
        }
    }

    /// <summary>
    /// Throws while the error object is still on the stack; the caller's finally block then ends
    /// the call.
    /// </summary>
    private void Finish(nint L, int top, int status)
    {
        if (status != LUA_OK)
        {
            throw State.ReadError(L, top);
        }
    }
}
