/*
 * Turns pointer notifications into script events, with a minimum gap between clicks and an
 * optional repeat while held. OnPointerDown decides through isCanClick whether a press counts, and
 * OnPointerClick obeys that decision. An accepted press sets isDown, which gates the release, exit
 * and enter events until OnPointerUp clears it. In keep mode the press starts longPressInvoker,
 * which raises onPressed until StopLongPressInvoker is called or keepOnce ends it. Subclasses add
 * visuals through the two feedback methods.
 */
using System.Collections;
using Kx.Engine;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// The game's button: a click gate in real time, press/release/leave/re-enter events while held,
/// hold-to-repeat, and optional pass-through of down, up and click to the object underneath.
/// </summary>
[LuaCallable]
public class KxButton : Button
{
    /// <summary>Repeat routine step: held time is counted in these, not measured.</summary>
    private const int StepsPerSecond = 10;

    [SerializeField]
    public bool b_canPassEvent;

    private ButtonEvent? onPressedEvt;
    private ButtonEvent? onReleaseEvt;
    private ButtonEvent? onExitButtonEvt;
    private ButtonEvent? onEnterButtonEvt;
    private PointerPassThrough? m_passThrough;
    /// <summary>
    /// Zeroed when a keep-mode press starts and reduced by one interval at each repeat, so
    /// keepElapse is not the total time held.
    /// </summary>
    private int mKeepSteps;

    /// <summary>Listeners receive the pointer event record, or nil when the press comes from keep mode.</summary>
    public sealed class ButtonEvent : UIEvent<PointerEventData?>
    {
    }

    public float clickInterval { get; set; } = 0.1f;

    public bool keepMode { get; set; }

    public bool keepTriggerFirst { get; set; }

    public bool keepOnce { get; set; }

    public float keepInterval { get; set; } = 1f;

    public float keepFirstInterval { get; set; } = 0.5f;

    public bool isEntered { get; set; }

    public bool isCanClick { get; private set; }

    /// <summary>
    /// Time of the last accepted click, not of a pointer down: OnPointerClick is where it is
    /// written.
    /// </summary>
    public float prevPointerDownTime { get; private set; }

    public bool isDown { get; private set; }

    /// <summary>Held time counted by the repeat routine, in whole steps of 0.1 s.</summary>
    public float keepElapse => mKeepSteps / (float)StepsPerSecond;

    [LuaHidden]
    public Routine? longPressRoutine { get; private set; }

    public bool passEvent
    {
        get => b_canPassEvent;
        set
        {
            b_canPassEvent = value;
            if (value)
            {
                m_passThrough ??= new PointerPassThrough();
            }
        }
    }

    /// <summary>
    /// Created on first access, so scripts can subscribe at any time and the handlers can invoke it
    /// without a null check.
    /// </summary>
    public ButtonEvent onPressed => onPressedEvt ??= new ButtonEvent();

    public ButtonEvent onRelease => onReleaseEvt ??= new ButtonEvent();

    public ButtonEvent onExitButton => onExitButtonEvt ??= new ButtonEvent();

    public ButtonEvent onEnterButton => onEnterButtonEvt ??= new ButtonEvent();

    /// <summary>The standard button's click event, under the name scripts use.</summary>
    public UIEvent onClick => OnClick;

    public bool interactable
    {
        get => Interactable;
        set => Interactable = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (b_canPassEvent)
        {
            m_passThrough = new PointerPassThrough();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // With the default 0.1 s, a click accepted at 2.00 s rejects a press at 2.05 s and allows
        // one at 2.15 s. A rejected press raises no onPressed, and its click is dropped too.
        // Unscaled time keeps the gate working while the game is paused.
        isCanClick = Time.UnscaledElapsed - prevPointerDownTime >= clickInterval;
        if (!isCanClick)
        {
            return;
        }

        isEntered = true;
        // A further down while already held must not raise onPressed again or start a second
        // repeat routine.
        if (!isDown)
        {
            isDown = true;
            OnPressFeedback();
            if (keepMode)
            {
                mKeepSteps = 0;
                if (keepTriggerFirst)
                {
                    // An extra event at the moment of the press; the routine's first repeat still
                    // comes after its full wait.
                    onPressed.Invoke(null);
                }

                longPressRoutine = StartRoutine(longPressInvoker());
            }
            else
            {
                onPressed.Invoke(eventData);
            }
        }

        if (b_canPassEvent)
        {
            PassEvent(eventData, ExecuteEvents.PointerDownHandler);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (isDown)
        {
            // The routine is stopped and isDown cleared before onRelease, so listeners see the
            // button as no longer held and no repeat follows the release.
            StopLongPressInvoker();
            isDown = false;
            onRelease.Invoke(eventData);
            base.OnPointerUp(eventData);
            OnReleaseFeedback();
        }

        if (b_canPassEvent)
        {
            PassEvent(eventData, ExecuteEvents.PointerUpHandler);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!isCanClick)
        {
            return;
        }

        // Only an accepted click restarts the gate; a press that ends without a click leaves it as
        // it was.
        prevPointerDownTime = Time.UnscaledElapsed;
        base.OnPointerClick(eventData);
        if (b_canPassEvent)
        {
            PassEvent(eventData, ExecuteEvents.PointerClickHandler);
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        // While not pressed hover does nothing, not even the highlight.
        if (!isDown)
        {
            return;
        }

        // Only the flag changes: isDown and the repeat routine stay, so keep mode goes on firing
        // outside the button until release.
        isEntered = false;
        onExitButton.Invoke(eventData);
        base.OnPointerExit(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (!isDown)
        {
            return;
        }

        isEntered = true;
        onEnterButton.Invoke(eventData);
        base.OnPointerEnter(eventData);
    }

    public void StopLongPressInvoker()
    {
        if (longPressRoutine != null)
        {
            StopRoutine(longPressRoutine);
            longPressRoutine = null;
        }
    }

    /// <summary>Scale variants enlarge their target here.</summary>
    protected virtual void OnPressFeedback()
    {
    }

    /// <summary>Scale variants restore their target here.</summary>
    protected virtual void OnReleaseFeedback()
    {
    }

    protected override void OnDisable()
    {
        StopLongPressInvoker();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopLongPressInvoker();
        base.OnDestroy();
    }

    private IEnumerator longPressInvoker()
    {
        // Both limits are read once per press, so changing the intervals during a hold takes
        // effect at the next press.
        var first = Steps(keepFirstInterval);
        var interval = Steps(keepInterval);
        var wait = new WaitForSeconds(1f / StepsPerSecond);
        while (true)
        {
            // Game time: a time scale of 0 holds the repeats.
            yield return wait;
            mKeepSteps++;
            // Both limits must be reached. The defaults give 5 and 10 steps, so the first repeat
            // comes after 10 steps, about 1 s.
            if (mKeepSteps < first || mKeepSteps < interval)
            {
                continue;
            }

            // Subtracting rather than zeroing lets later repeats follow the shorter interval: with
            // first 10 and interval 3, the count fires at 10, drops to 7 and fires again three
            // steps later.
            mKeepSteps -= interval;
            onPressed.Invoke(null);
            if (keepOnce)
            {
                // The routine is ending by itself, so the handle is dropped and
                // StopLongPressInvoker finds nothing to stop.
                longPressRoutine = null;
                yield break;
            }
        }
    }

    // Whole steps, rounded up; the small slack keeps 0.3 from becoming 4 steps through float error.
    private static int Steps(float seconds) => (int)MathF.Ceiling((seconds * StepsPerSecond) - 1e-3f);

    /// <summary>
    /// Creates the helper on demand, which covers b_canPassEvent being set directly after Awake
    /// instead of through passEvent. The handler argument selects which event the object underneath
    /// receives.
    /// </summary>
    private void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> handler)
        where T : class, IEventSystemHandler =>
        (m_passThrough ??= new PointerPassThrough()).Pass(SceneObject, eventData, handler);
}
