using Kx.Engine.Diagnostics;

namespace Kx.Engine.UI;

/// <summary>
/// A list of listeners raised by a widget. A throwing listener is logged and the rest still run;
/// listeners added or removed while it is raised take effect from the next raise.
/// </summary>
public class UIEvent
{
    private Action[] mListeners = [];

    public int ListenerCount => mListeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners = [.. mListeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var index = Array.IndexOf(mListeners, listener);
        if (index >= 0)
        {
            mListeners = [.. mListeners[..index], .. mListeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => mListeners = [];

    public void Invoke()
    {
        var listeners = mListeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}

/// <summary>A list of listeners receiving one value; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] mListeners = [];

    public int ListenerCount => mListeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners = [.. mListeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var index = Array.IndexOf(mListeners, listener);
        if (index >= 0)
        {
            mListeners = [.. mListeners[..index], .. mListeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => mListeners = [];

    public void Invoke(T value)
    {
        var listeners = mListeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}
