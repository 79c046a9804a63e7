/*
 * Each poll copies Raylib's current mouse, key and text state into the caller's `InputState`; the
 * class keeps no per-frame state of its own. Pointer, buttons and keys are written as current
 * levels on each call, while wheel movement and typed text are added only when there is some. Keys
 * go through a fixed table pairing Raylib codes with engine codes, so a key missing from that
 * table is not reported.
 */
using System.Numerics;
using Kx.Engine.Input;
using Raylib_cs;

namespace Kx.Engine.Raylib;

/// <summary>Feeds the window's mouse, wheel, keys and typed text into the engine's input state.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once when the type is initialised and shared by all instances.
    /// </summary>
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] sKeys = BuildKeys();

    public void Poll(InputState state)
    {
        // With a render height of 720, a mouse Y of 100 becomes 620.
        var mouse = Raylib_cs.Raylib.GetMousePosition();

        // Raylib counts from the top of the window; the engine from the bottom.
        state.SetPointerPosition(new Vector2(mouse.X, Raylib_cs.Raylib.GetRenderHeight() - mouse.Y));
        state.SetButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            state.AddScroll(wheel);
        }

        foreach (var (raylibKey, key) in sKeys)
        {
            state.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylibKey));
        }

        // Each call removes one code point from Raylib's queue and 0 means it is empty, so several
        // characters typed since the last poll all arrive, in order.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0xFFFF)
            {
                state.AddText((char)c);
            }
            else if (c > 0xFFFF)
            {
                // Code points above 0xFFFF don't fit one char: 0x1F600 becomes the pair D83D DE00,
                // passed as a string.
                state.AddText(char.ConvertFromUtf32(c));
            }
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Adding an offset relies on both enums numbering these keys consecutively: i = 25 gives Z
        // on both sides.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        // Top-row digits; i = 9 pairs Nine with Alpha9.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return [.. keys];
    }
}
