using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>A component that limits the graphics below its object to a screen rectangle.</summary>
public interface IClipper
{
    bool IsClipping { get; }

    /// <summary>The screen rectangle the descendants are clipped to.</summary>
    Rect ClipArea(RectTransform rect);
}
