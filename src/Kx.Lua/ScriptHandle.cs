using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// A host-held reference to a Lua value. It keeps the value alive until disposed (or collected);
/// once its state is disposed every use fails with <see cref="ObjectDisposedException"/> and
/// nothing reaches the closed state.
/// </summary>
public abstract class ScriptHandle : IDisposable
{
    private protected ScriptHandle(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~ScriptHandle()
    {
        State.ReleaseRef(Reference, onMainThread: false);
    }

    public LuaState State { get; }

    /// <summary>True while the handle and its state can still be used.</summary>
    public bool IsAlive => Reference > 0 && State.IsAlive;

    internal int Reference { get; private set; }

    public void Dispose()
    {
        State.ReleaseRef(Reference, onMainThread: true);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    internal void Push(nint L)
    {
        if (Reference <= 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }

        if (LuaState.FromPointer(L) != State)
        {
            throw new LuaArgumentException($"{GetType().Name} belongs to another Lua state");
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    private protected nint Begin(out int top)
    {
        if (Reference <= 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }

        top = State.BeginCall(out var L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }
}
