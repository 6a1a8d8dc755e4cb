using System.Numerics;

namespace Trickle.Engine.Input;

/// <summary>Keys the game and its debug aids read.</summary>
public enum Key
{
    Space,
    Escape,
    Enter,
    F1,
    F2,
    F3,
    F4,
    F11,
    R,
    N,
    P,
    F,
    Z,
    Backspace,
    LeftControl,
    RightControl,
    Tab,
    LeftShift,
    RightShift,
    Up,
    Down,
    Left,
    Right,
    H,
    KeypadEnter,
    Delete,
    Y,
    S,

    /// <summary>The mouse's second (right) button, latched with the keys.</summary>
    SecondaryButton,
}

/// <summary>
/// The primary pointer (mouse button 0 or the first touch) and the keys, latched once per frame in
/// stage 3. The window or the test host feeds raw samples; components read the latched state.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private bool _rawDown;
    private Vector2 _rawPosition;
    private float _rawWheel;
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly char[] _rawTyped = new char[MaxTypedChars];
    private readonly char[] _typed = new char[MaxTypedChars];
    private int _rawTypedCount;
    private int _typedCount;

    /// <summary>Characters kept for one frame; a burst past this (a paste into the window, a stuck key) is cut.</summary>
    public const int MaxTypedChars = 64;

    /// <summary>Pointer position in window pixels (origin top left, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The pointer is held (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel notches turned in this frame (positive away from the user), for scrolled lists.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Adds wheel notches for the next frame.</summary>
    public void AddWheel(float notches) => _rawWheel += notches;

    /// <summary>
    /// Reads the system clipboard's text (the window sets it; headless, a test does), capped at
    /// <see cref="MaxClipboardChars"/>; none when there is no clipboard or no text on it.
    /// </summary>
    public Func<string?>? ClipboardSource { get; set; }

    public const int MaxClipboardChars = 64 * 1024;

    /// <summary>The clipboard's text now, or none; a longer text is cut at the cap (what it holds comes from outside).</summary>
    public string? ClipboardText()
    {
        string? text = ClipboardSource?.Invoke();
        return text is { Length: > MaxClipboardChars } ? text[..MaxClipboardChars] : text;
    }

    /// <summary>
    /// The text typed in this frame, in the order it came (the window's character queue: what the
    /// keyboard layout made of the keys, shift and dead keys included). Control keys are not in it;
    /// Backspace, Enter and Escape are read as keys.
    /// </summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    /// <summary>
    /// A text field has the keys (set while one is typed in): the window then keeps its own keys that
    /// type a character (Space's screenshot) for the text.
    /// </summary>
    public bool TextFocus { get; set; }

    /// <summary>Feeds one typed character (a Unicode code point) for the next frame; a control character or one past the cap is dropped.</summary>
    public void AddTyped(int codePoint)
    {
        if (codePoint is < 0x20 or (>= 0x7F and < 0xA0) or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
        {
            return;
        }

        int units = codePoint > 0xFFFF ? 2 : 1;
        if (_rawTypedCount + units > MaxTypedChars)
        {
            return;
        }

        if (units == 2)
        {
            int v = codePoint - 0x10000;
            _rawTyped[_rawTypedCount++] = (char)(0xD800 + (v >> 10));
            _rawTyped[_rawTypedCount++] = (char)(0xDC00 + (v & 0x3FF));
        }
        else
        {
            _rawTyped[_rawTypedCount++] = (char)codePoint;
        }
    }

    /// <summary>Feeds the raw pointer state for the next frame.</summary>
    public void SetPointer(bool down, Vector2 screenPosition)
    {
        _rawDown = down;
        _rawPosition = screenPosition;
    }

    public void MovePointer(Vector2 screenPosition) => _rawPosition = screenPosition;

    /// <summary>Feeds the raw button state, keeping the last fed position.</summary>
    public void SetPointerButton(bool down) => _rawDown = down;

    /// <summary>Feeds the raw state of a key for the next frame.</summary>
    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public bool IsKeyHeld(Key key) => _keys[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool WasKeyPressed(Key key) => _keysPressed[(int)key];

    internal void Latch()
    {
        PointerWentDown = _rawDown && !PointerHeld;
        PointerReleased = !_rawDown && PointerHeld;
        PointerHeld = _rawDown;
        PointerPosition = _rawPosition;
        WheelDelta = _rawWheel;
        _rawWheel = 0f;
        Array.Copy(_rawTyped, _typed, _rawTypedCount);
        _typedCount = _rawTypedCount;
        _rawTypedCount = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            _keysPressed[i] = _rawKeys[i] && !_keys[i];
            _keys[i] = _rawKeys[i];
        }
    }
}
