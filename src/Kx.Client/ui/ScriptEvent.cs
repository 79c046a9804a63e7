using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>A widget event scripts listen to: the toolkit's listener list, open to script functions.</summary>
[LuaCallable]
public class ScriptEvent : UIEvent
{
    public void AddListener(ScriptFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(() =>
        {
            if (listener.IsAlive)
            {
                listener.Call();
            }
        });
    }

    public new void RemoveAllListeners() => base.RemoveAllListeners();

    public new void Invoke() => base.Invoke();
}

/// <summary>A widget event with one value, open to script functions; see <see cref="ScriptEvent"/>.</summary>
[LuaCallable]
public class ScriptEvent<T> : UIEvent<T>
{
    public void AddListener(ScriptFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(value =>
        {
            if (listener.IsAlive)
            {
                listener.Call(value);
            }
        });
    }

    public new void RemoveAllListeners() => base.RemoveAllListeners();

    public new void Invoke(T value) => base.Invoke(value);
}
