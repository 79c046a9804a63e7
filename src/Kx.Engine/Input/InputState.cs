using System.Numerics;
using System.Text;

namespace Kx.Engine.Input;

/// <summary>
/// Pointer and keyboard state of one engine. The backend (or a test) sets the raw state at any
/// time with the Set/Add methods; at the input step of each frame the state is latched, and for
/// the rest of that frame the queries answer: held, went down this frame, went up this frame.
/// Pointer positions are in pixels with the origin at the bottom-left of the screen, y up.
/// Buttons: 0 left (or the first touch), 1 right, 2 middle. A press and release between two
/// latches would be lost, so a backend that sees a click shorter than a frame keeps the button
/// down until the next latch.
/// </summary>
public sealed class InputState
{
    private const int BUTTONS = 3;
    private const int KEYS = 512;

    private readonly bool[] mRawButtons = new bool[BUTTONS];
    private readonly bool[] mButtons = new bool[BUTTONS];
    private readonly bool[] mPreviousButtons = new bool[BUTTONS];
    private readonly bool[] mRawKeys = new bool[KEYS];
    private readonly bool[] mKeys = new bool[KEYS];
    private readonly bool[] mPreviousKeys = new bool[KEYS];
    private readonly StringBuilder mRawText = new();
    private readonly List<Touch> mRawTouches = [];
    private readonly List<Touch> mTouches = [];
    private Vector2 mRawPointer;
    private Vector2 mRawScroll;
    private string mText = string.Empty;
    private bool mAnyKey;
    private bool mAnyKeyDown;

    /// <summary>The current engine's input state.</summary>
    public static InputState Current => EngineHost.Current.Input;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Scroll of this frame (y: wheel, positive away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed since the previous frame.</summary>
    public string InputText => mText;

    public int TouchCount => mTouches.Count;

    public bool AnyKey => mAnyKey;

    public bool AnyKeyDown => mAnyKeyDown;

    public Touch GetTouch(int index) => mTouches[index];

    public bool GetButton(int button) => (uint)button < BUTTONS && mButtons[button];

    public bool GetButtonDown(int button) => (uint)button < BUTTONS && mButtons[button] && !mPreviousButtons[button];

    public bool GetButtonUp(int button) => (uint)button < BUTTONS && !mButtons[button] && mPreviousButtons[button];

    public bool GetKey(KeyCode key) => (uint)key < KEYS && mKeys[(int)key];

    public bool GetKeyDown(KeyCode key) => (uint)key < KEYS && mKeys[(int)key] && !mPreviousKeys[(int)key];

    public bool GetKeyUp(KeyCode key) => (uint)key < KEYS && !mKeys[(int)key] && mPreviousKeys[(int)key];

    public void SetPointerPosition(Vector2 position) => mRawPointer = position;

    public void SetButton(int button, bool down)
    {
        if ((uint)button < BUTTONS)
        {
            mRawButtons[button] = down;
        }
    }

    public void AddScroll(Vector2 delta) => mRawScroll += delta;

    public void SetKey(KeyCode key, bool down)
    {
        if ((uint)key < KEYS)
        {
            mRawKeys[(int)key] = down;
        }
    }

    public void AddText(char character) => mRawText.Append(character);

    public void AddText(string text) => mRawText.Append(text);

    /// <summary>Replaces the touches of the next frame.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        mRawTouches.Clear();
        foreach (var touch in touches)
        {
            mRawTouches.Add(touch);
        }
    }

    /// <summary>Makes the raw state this frame's state and the last frame's the previous state.</summary>
    internal void Latch()
    {
        Array.Copy(mButtons, mPreviousButtons, BUTTONS);
        Array.Copy(mRawButtons, mButtons, BUTTONS);
        Array.Copy(mKeys, mPreviousKeys, KEYS);
        Array.Copy(mRawKeys, mKeys, KEYS);
        PointerDelta = mRawPointer - PointerPosition;
        PointerPosition = mRawPointer;
        ScrollDelta = mRawScroll;
        mRawScroll = Vector2.Zero;
        mText = mRawText.Length == 0 ? string.Empty : mRawText.ToString();
        mRawText.Clear();
        mTouches.Clear();
        mTouches.AddRange(mRawTouches);

        mAnyKey = false;
        mAnyKeyDown = false;
        for (var i = 0; i < KEYS; i++)
        {
            if (mKeys[i])
            {
                mAnyKey = true;
                if (!mPreviousKeys[i])
                {
                    mAnyKeyDown = true;
                    break;
                }
            }
        }

        for (var i = 0; i < BUTTONS; i++)
        {
            mAnyKey |= mButtons[i];
            mAnyKeyDown |= mButtons[i] && !mPreviousButtons[i];
        }
    }
}
