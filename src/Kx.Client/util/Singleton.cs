using Kx.Engine;

namespace Kx;

/// <summary>
/// Base of plain services: <see cref="Instance"/> is made with the default constructor on first
/// access, then <see cref="Init"/> runs; <see cref="Release"/> drops it. One instance per engine
/// (one for the process when no engine runs).
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly PerEngine<T> sInstance = new();

    [Kx.Lua.LuaCallable]
    public static T Instance
    {
        get
        {
            if (sInstance.Value is { } existing)
            {
                return existing;
            }

            var created = new T();
            sInstance.Value = created;
            created.Init();
            return created;
        }
    }

    public static bool HasInstance => sInstance.Value is not null;

    /// <summary>Drops the instance; the next access makes a new one.</summary>
    public static void Release() => sInstance.Value = null;

    protected virtual void Init()
    {
    }
}
