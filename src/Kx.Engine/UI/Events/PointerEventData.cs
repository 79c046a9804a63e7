using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One pointer's state as handlers see it: where it is and was pressed, what it pressed, drags and hovers.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>The front-most hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that received the press (the handler found up the hierarchy).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerEnter { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Objects the pointer is over, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>Screen-space canvases need no camera; kept for handlers that convert points.</summary>
    public Camera? PressEventCamera => null;

    public Camera? EnterEventCamera => null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
