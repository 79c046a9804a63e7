/*
 * Adds a held flag to the slider's pointer handling so that press and release events come in
 * pairs: a second down while held raises nothing, and an up without a counted down is ignored.
 */
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The standard slider with press and release events, so scripts know when the handle is grabbed and let go.</summary>
[LuaCallable]
public sealed class KxDraggableSlider : Slider
{
    private KxButton.ButtonEvent? onPressedEvt;
    private KxButton.ButtonEvent? onReleaseEvt;

    public bool isDown { get; private set; }

    public bool isEntered { get; set; }

    public KxButton.ButtonEvent onPressed => onPressedEvt ??= new KxButton.ButtonEvent();

    public KxButton.ButtonEvent onRelease => onReleaseEvt ??= new KxButton.ButtonEvent();

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Runs even for a repeated down, and before onPressed, so the slider has handled the press
        // when listeners run.
        base.OnPointerDown(eventData);
        isEntered = true;
        if (isDown)
        {
            return;
        }

        isDown = true;
        onPressed.Invoke(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!isDown)
        {
            return;
        }

        // Cleared before the event, so listeners read isDown as false.
        isDown = false;
        onRelease.Invoke(eventData);
        base.OnPointerUp(eventData);
    }
}
