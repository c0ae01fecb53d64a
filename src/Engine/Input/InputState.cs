namespace Gale;

/// <summary>
/// What the backend read of the mouse and keyboard for one frame. Each mouse button (0 left, 1 right, 2 middle)
/// and each key is held, pressed this frame or released this frame; a touch arrives as the left button. Tests
/// build states with the constructor and <see cref="WithButton"/>/<see cref="WithKey"/>.
/// </summary>
public readonly record struct InputState
{
    /// <summary>Mouse buttons that exist: 0 (left), 1 (right) and 2 (middle).</summary>
    public const int ButtonCount = 3;

    internal const int KeyCount = 106;

    public static readonly InputState None = new(new Vector2(-1, -1), false, false, false, 0f);

    private readonly string? typedText;
    private readonly byte buttonsHeld, buttonsPressed, buttonsReleased;
    private readonly UInt128 keysHeld, keysPressed, keysReleased;

    /// <summary>A state of the mouse with the left button as given and every other button and key up.</summary>
    public InputState(Vector2 mousePosition, bool leftHeld, bool leftPressed, bool leftReleased, float scrollDelta, string typedText = "")
    {
        MousePosition = mousePosition;
        ScrollDelta = scrollDelta;
        this.typedText = typedText;
        buttonsHeld = leftHeld ? (byte)1 : (byte)0;
        buttonsPressed = leftPressed ? (byte)1 : (byte)0;
        buttonsReleased = leftReleased ? (byte)1 : (byte)0;
    }

    internal InputState(Vector2 mousePosition, float scrollDelta, string typedText, byte buttonsHeld, byte buttonsPressed, byte buttonsReleased, UInt128 keysHeld, UInt128 keysPressed, UInt128 keysReleased)
    {
        MousePosition = mousePosition;
        ScrollDelta = scrollDelta;
        this.typedText = typedText;
        this.buttonsHeld = buttonsHeld;
        this.buttonsPressed = buttonsPressed;
        this.buttonsReleased = buttonsReleased;
        this.keysHeld = keysHeld;
        this.keysPressed = keysPressed;
        this.keysReleased = keysReleased;
    }

    /// <summary>The pointer in screen pixels from the top left.</summary>
    public Vector2 MousePosition { get; init; }

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float ScrollDelta { get; init; }

    /// <summary>The characters typed this frame, in order (any script raylib delivers, Chinese included).</summary>
    public string TypedText
    {
        get => typedText ?? string.Empty;
        init => typedText = value;
    }

    public bool LeftHeld => (buttonsHeld & 1) != 0;

    public bool LeftPressed => (buttonsPressed & 1) != 0;

    public bool LeftReleased => (buttonsReleased & 1) != 0;

    /// <summary>Whether any key or mouse button is held.</summary>
    public bool AnyKey => buttonsHeld != 0 || keysHeld != UInt128.Zero;

    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => buttonsPressed != 0 || keysPressed != UInt128.Zero;

    /// <exception cref="ArgumentOutOfRangeException">No such button.</exception>
    public bool GetMouseButton(int button) => (buttonsHeld & ButtonBit(button)) != 0;

    /// <summary>Whether the button went down this frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such button.</exception>
    public bool GetMouseButtonDown(int button) => (buttonsPressed & ButtonBit(button)) != 0;

    /// <summary>Whether the button went up this frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such button.</exception>
    public bool GetMouseButtonUp(int button) => (buttonsReleased & ButtonBit(button)) != 0;

    /// <exception cref="ArgumentOutOfRangeException">The value is no key.</exception>
    public bool GetKey(KeyCode key) => (keysHeld & KeyBit(key)) != UInt128.Zero;

    /// <summary>Whether the key went down this frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no key.</exception>
    public bool GetKeyDown(KeyCode key) => (keysPressed & KeyBit(key)) != UInt128.Zero;

    /// <summary>Whether the key went up this frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no key.</exception>
    public bool GetKeyUp(KeyCode key) => (keysReleased & KeyBit(key)) != UInt128.Zero;

    /// <summary>This state with one mouse button's three flags replaced.</summary>
    public InputState WithButton(int button, bool held, bool pressed, bool released)
    {
        byte bit = ButtonBit(button);
        return new InputState(MousePosition, ScrollDelta, TypedText, Set(buttonsHeld, bit, held), Set(buttonsPressed, bit, pressed), Set(buttonsReleased, bit, released), keysHeld, keysPressed, keysReleased);
    }

    /// <summary>This state with one key's three flags replaced.</summary>
    public InputState WithKey(KeyCode key, bool held, bool pressed, bool released)
    {
        UInt128 bit = KeyBit(key);
        return new InputState(MousePosition, ScrollDelta, TypedText, buttonsHeld, buttonsPressed, buttonsReleased, Set(keysHeld, bit, held), Set(keysPressed, bit, pressed), Set(keysReleased, bit, released));
    }

    internal static UInt128 KeyBit(KeyCode key)
        => (uint)key < KeyCount
            ? UInt128.One << (int)key
            : throw new ArgumentOutOfRangeException(nameof(key), key, $"{(int)key} is not a key code (0 to {KeyCount - 1})");

    private static byte ButtonBit(int button)
        => (uint)button < ButtonCount
            ? (byte)(1 << button)
            : throw new ArgumentOutOfRangeException(nameof(button), button, $"there is no mouse button {button}; use 0 (left), 1 (right) or 2 (middle)");

    private static byte Set(byte bits, byte bit, bool on) => on ? (byte)(bits | bit) : (byte)(bits & ~bit);

    private static UInt128 Set(UInt128 bits, UInt128 bit, bool on) => on ? bits | bit : bits & ~bit;
}
