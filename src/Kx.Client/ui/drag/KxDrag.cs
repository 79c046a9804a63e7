/*
 * Raises one script event per pointer callback, handing on the same event record. No drag state is
 * kept here: the record's Dragging flag tells a real click from the end of a drag. Pass-through
 * applies to clicks alone, so down, up and drag events stay with this object.
 */
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Turns the pointer notifications of a UI object into six script events: down, up, click, drag
/// start, drag and drag end. A click ending a drag is dropped; clicks may be passed on to the
/// object underneath.
/// </summary>
[LuaCallable]
public sealed class KxDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField]
    public bool b_canPassEvent;

    private DrayEvent? onDownEvt;
    private DrayEvent? onUpEvt;
    private DrayEvent? onClickEvt;
    private DrayEvent? onBeginDragEvt;
    private DrayEvent? onDragEvt;
    private DrayEvent? onEndDragEvt;
    private PointerPassThrough? m_passThrough;

    /// <summary>Listeners receive the pointer event record.</summary>
    public sealed class DrayEvent : UIEvent<PointerEventData>
    {
    }

    public bool passEvent
    {
        get => b_canPassEvent;
        set
        {
            b_canPassEvent = value;
            if (value)
            {
                // Switching pass-through off keeps the helper, and switching it on again reuses
                // it.
                m_passThrough ??= new PointerPassThrough();
            }
        }
    }

    /// <summary>
    /// Created on first access, by a subscribing script or by the handler, and the same instance is
    /// returned from then on.
    /// </summary>
    public DrayEvent onDown => onDownEvt ??= new DrayEvent();

    public DrayEvent onUp => onUpEvt ??= new DrayEvent();

    public DrayEvent onClick => onClickEvt ??= new DrayEvent();

    public DrayEvent onBeginDrag => onBeginDragEvt ??= new DrayEvent();

    public DrayEvent onDrag => onDragEvt ??= new DrayEvent();

    public DrayEvent onEndDrag => onEndDragEvt ??= new DrayEvent();

    protected override void Awake()
    {
        // The serialized field can be set without going through passEvent, so its setter cannot be
        // relied on to have made the helper.
        if (b_canPassEvent)
        {
            m_passThrough = new PointerPassThrough();
        }
    }

    public void OnPointerDown(PointerEventData eventData) => onDown.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onUp.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData)
    {
        // Returning here skips the pass-through as well, so the object underneath gets no click
        // from a drag either.
        if (eventData.Dragging)
        {
            return;
        }

        // Own listeners run before the flag is tested, so a listener that changes passEvent
        // decides about this very click.
        onClick.Invoke(eventData);
        if (b_canPassEvent)
        {
            (m_passThrough ??= new PointerPassThrough()).Pass(SceneObject, eventData, ExecuteEvents.PointerClickHandler);
        }
    }
}
