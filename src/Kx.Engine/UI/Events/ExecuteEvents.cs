using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Delivers an event to the handlers of one object, or to the first object up the hierarchy that
/// has one. Only enabled behaviours on active objects receive events. A throwing handler is
/// logged and the others still run. Delivery may nest (a handler that passes the event on).
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? tPool;

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = (h, d) => h.OnPointerEnter((PointerEventData)d);

    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = (h, d) => h.OnPointerExit((PointerEventData)d);

    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = (h, d) => h.OnPointerDown((PointerEventData)d);

    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = (h, d) => h.OnPointerUp((PointerEventData)d);

    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = (h, d) => h.OnPointerClick((PointerEventData)d);

    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);

    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = (h, d) => h.OnBeginDrag((PointerEventData)d);

    public static EventFunction<IDragHandler> DragHandler { get; } = (h, d) => h.OnDrag((PointerEventData)d);

    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = (h, d) => h.OnEndDrag((PointerEventData)d);

    public static EventFunction<IDropHandler> DropHandler { get; } = (h, d) => h.OnDrop((PointerEventData)d);

    public static EventFunction<IScrollHandler> ScrollHandler { get; } = (h, d) => h.OnScroll((PointerEventData)d);

    public static EventFunction<ISelectHandler> SelectHandler { get; } = (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = (h, d) => h.OnDeselect(d);

    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = (h, d) => h.OnSubmit(d);

    /// <summary>Runs <paramref name="function"/> on every handler of type <typeparamref name="T"/> on <paramref name="target"/> alone; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var pool = tPool ??= new Stack<List<IEventSystemHandler>>();
        var handlers = pool.Count > 0 ? pool.Pop() : [];
        try
        {
            Collect<T>(target, handlers);
            for (var i = 0; i < handlers.Count; i++)
            {
                try
                {
                    function((T)handlers[i], eventData);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"UI event {typeof(T).Name} on \"{target.Name}\" failed: {e}");
                }
            }

            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, eventData, function) ? handler : null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.ComponentAt(i) is T and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Collect<T>(SceneObject target, List<IEventSystemHandler> into)
        where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (target.ComponentAt(i) is T handler and Behaviour { IsActiveAndEnabled: true })
            {
                into.Add(handler);
            }
        }
    }
}
