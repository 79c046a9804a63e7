using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// Hands a pointer event on to the UI object underneath the one it was delivered to: the first
/// other object under the pointer (front-most first) that handles it gets it, on its own (its
/// parents are not searched), never the passing object itself: a widget low in a stack of
/// pass-through widgets would otherwise receive what it passes on a second time. Guarded against
/// re-entry; the hit list is reused.
/// </summary>
internal sealed class PointerPassThrough
{
    private readonly List<RaycastResult> m_raycastList = [];
    private bool hasPassedEvent;

    public void Pass<T>(SceneObject owner, PointerEventData eventData, ExecuteEvents.EventFunction<T> handler)
        where T : class, IEventSystemHandler
    {
        if (hasPassedEvent)
        {
            return;
        }

        hasPassedEvent = true;
        try
        {
            EventSystem.Current?.RaycastAll(eventData, m_raycastList);
            var current = eventData.PointerCurrentRaycast.SceneObject;
            for (var i = 0; i < m_raycastList.Count; i++)
            {
                var target = m_raycastList[i].SceneObject;
                if (target is null || ReferenceEquals(target, current) || ReferenceEquals(target, owner))
                {
                    continue;
                }

                if (ExecuteEvents.Execute(target, eventData, handler))
                {
                    break;
                }
            }
        }
        finally
        {
            m_raycastList.Clear();
            hasPassedEvent = false;
        }
    }
}
