using Kx.Engine.Input;

namespace Kx;

/// <summary>Pointer values as plain numbers for scripts polling them every frame.</summary>
public static class InputReadouts
{
    public static void GetPointerXY(this InputState input, out float x, out float y) => (x, y) = (input.PointerPosition.X, input.PointerPosition.Y);
}
