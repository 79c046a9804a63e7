using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// Base of scene-resident services. <see cref="Instance"/> is created on first access: an
/// existing component of the type in the loaded scenes is taken, otherwise a new object named
/// after the type is made under the persistent object "Boot" (created and kept alive when
/// missing). A new component becomes the instance when there is none, keeps its object alive
/// across scene loads and runs <see cref="Init"/>. One instance per engine; a destroyed
/// instance is replaced on the next access.
/// </summary>
public abstract class SingletonMono<T> : Behaviour
    where T : SingletonMono<T>
{
    public const string BOOT_OBJECT_NAME = "Boot";

    private static readonly PerEngine<T> sInstance = new();

    [Kx.Lua.LuaCallable]
    public static T Instance
    {
        get
        {
            var current = sInstance.Value;
            return current is not null && !current.IsDestroyed ? current : Create();
        }
    }

    /// <summary>True when the instance exists and is alive (does not create it).</summary>
    public static bool HasInstance => sInstance.Value is { IsDestroyed: false };

    /// <summary>Does nothing beyond the instance access it takes to call it.</summary>
    [Kx.Lua.LuaCallable]
    public virtual void Startup()
    {
    }

    /// <summary>Subclasses that override this must call the base first.</summary>
    protected override void Awake()
    {
        if (sInstance.Value is null || sInstance.Value.IsDestroyed)
        {
            sInstance.Value = (T)this;
        }

        SceneManager.KeepAlive(SceneObject);
        Init();
    }

    /// <summary>Subclasses that override this must call the base.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance.Value, this))
        {
            sInstance.Value = null;
        }
    }

    /// <summary>The service's own set-up, run once when the component is created.</summary>
    protected virtual void Init()
    {
    }

    private static T Create()
    {
        var existing = SceneObject.FindObjectOfType<T>();
        if (existing is not null)
        {
            sInstance.Value = existing;
            return existing;
        }

        var boot = SceneObject.Find(BOOT_OBJECT_NAME);
        if (boot is null)
        {
            boot = new SceneObject(BOOT_OBJECT_NAME);
            SceneManager.KeepAlive(boot);
        }

        var holder = new SceneObject(typeof(T).Name);
        holder.Transform.SetParent(boot.Transform, false);
        var component = (T)holder.AddComponent(typeof(T));
        return sInstance.Value is { IsDestroyed: false } instance ? instance : component;
    }
}
