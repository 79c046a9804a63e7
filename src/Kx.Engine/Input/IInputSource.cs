namespace Kx.Engine.Input;

/// <summary>A backend that feeds the input state; polled once per frame at the input step.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
