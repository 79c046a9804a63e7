using Kx.Lua;

namespace Kx;

/// <summary>Steps every running <see cref="ShakeObject"/> once per frame and ends those that are done.</summary>
[LuaCallable]
public sealed class ShakeManager : SingletonMono<ShakeManager>
{
    public readonly HashSet<ShakeObject> m_ShakeObjectDict = [];
    public int m_ShakeObjectCount;

    private readonly List<ShakeObject> mFinished = [];

    public void RegisterShakeObject(ShakeObject? obj)
    {
        if (obj is not null && m_ShakeObjectDict.Add(obj))
        {
            m_ShakeObjectCount = m_ShakeObjectDict.Count;
        }
    }

    public void UnRegisterShakeObject(ShakeObject? obj)
    {
        if (obj is not null && m_ShakeObjectDict.Remove(obj))
        {
            m_ShakeObjectCount = m_ShakeObjectDict.Count;
        }
    }

    protected override void Update()
    {
        if (m_ShakeObjectCount == 0)
        {
            return;
        }

        // Objects are ended after the pass so the set is never changed while it is walked.
        foreach (var shake in m_ShakeObjectDict)
        {
            shake.UpdateFrame();
            if (shake.NeedStop)
            {
                mFinished.Add(shake);
            }
        }

        foreach (var shake in mFinished)
        {
            shake.StopShake();
        }

        mFinished.Clear();
    }
}
