/*
 * Checks that input is staged by the setters and becomes readable when a frame latches it. The
 * tests feed an engine's input state, either directly or through a polled source, then call Tick
 * and read the result.
 */
using System.Numerics;
using Kx.Engine.Input;

namespace Kx.Engine.Tests.Input;

public class InputStateTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Down_and_up_hold_for_exactly_the_frame_they_happened_in()
    {
        var input = mEngine.Input;
        input.SetButton(0, true);
        input.SetKey(KeyCode.A, true);
        input.SetPointerPosition(new Vector2(10, 20));
        input.AddScroll(new Vector2(0, 1));
        input.AddText("hé");
        // Still false although the button was set above, because no frame has run since.
        Assert.False(input.GetButton(0));

        mEngine.Tick();
        Assert.True(input.GetButtonDown(0) && input.GetButton(0) && !input.GetButtonUp(0));
        Assert.True(input.GetKeyDown(KeyCode.A) && input.AnyKeyDown);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.Equal(new Vector2(0, 1), input.ScrollDelta);
        Assert.Equal("hé", input.InputText);

        // Nothing new is fed before this frame: the held button persists, while the down edge,
        // scroll and text are cleared.
        mEngine.Tick();
        Assert.True(input.GetButton(0) && !input.GetButtonDown(0));
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        Assert.Equal(string.Empty, input.InputText);

        input.SetButton(0, false);
        mEngine.Tick();
        Assert.True(input.GetButtonUp(0) && !input.GetButton(0));
        Assert.False(input.GetButton(7));
    }

    [Fact]
    public void Input_sources_are_polled_before_the_frame_latches()
    {
        var source = new PressOnce();
        mEngine.InputSources.Add(source);

        mEngine.Tick();

        // One Tick is enough only if polling comes before latching; the reverse order would delay
        // the key by a frame.
        Assert.True(mEngine.Input.GetKeyDown(KeyCode.Escape));
    }

    private sealed class PressOnce : IInputSource
    {
        public void Poll(InputState state) => state.SetKey(KeyCode.Escape, true);
    }
}
