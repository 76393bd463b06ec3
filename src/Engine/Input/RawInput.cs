using System.Numerics;
using System.Text;

namespace CityRush.Engine.Input;

/// <summary>
/// What an input source reports once per frame: the raw device state at this moment. Held keys and
/// buttons are levels (the engine works out went-down and went-up); text and wheel are what arrived
/// since the last poll. Screen positions are pixels from the bottom left of the window, y up.
/// </summary>
public sealed class RawInput
{
    public const int MouseButtonCount = 3;

    internal readonly bool[] KeysHeld = new bool[KeyNames.Count];
    internal readonly bool[] ButtonsHeld = new bool[MouseButtonCount];
    // presses seen since the last poll, so a tap shorter than a frame is not lost
    internal readonly bool[] KeysPressed = new bool[KeyNames.Count];
    internal readonly bool[] ButtonsPressed = new bool[MouseButtonCount];
    /// <summary>Fingers on the screen now (not the mouse), by finger id.</summary>
    internal readonly List<(int id, Vector2 position)> Fingers = new();

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    /// <summary>Mouse motion since the last poll when the platform knows it (a locked cursor does not move);
    /// null means "work it out from the positions".</summary>
    public Vector2? MouseMotion { get; set; }
    /// <summary>Wheel notches since the last poll (positive away from the player).</summary>
    public float WheelNotches { get; set; }
    /// <summary>Right stick of the first gamepad, each axis in [-1, 1], y up; zero without a gamepad.</summary>
    public Vector2 RightStick { get; set; }
    /// <summary>Characters typed since the last poll, as the platform composed them.</summary>
    public StringBuilder Typed { get; } = new();

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (i > 0 && i < KeysHeld.Length) KeysHeld[i] = held;
    }

    public bool IsKeyHeld(Key key)
    {
        int i = (int)key;
        return i > 0 && i < KeysHeld.Length && KeysHeld[i];
    }

    public void SetMouseButton(int button, bool held)
    {
        if (button >= 0 && button < MouseButtonCount) ButtonsHeld[button] = held;
    }

    /// <summary>The key went down since the last poll (it may be up again already: a quick tap).</summary>
    public void MarkKeyPressed(Key key)
    {
        int i = (int)key;
        if (i > 0 && i < KeysPressed.Length) KeysPressed[i] = true;
    }

    /// <summary>The button went down since the last poll (it may be up again already: a quick click).</summary>
    public void MarkMouseButtonPressed(int button)
    {
        if (button >= 0 && button < MouseButtonCount) ButtonsPressed[button] = true;
    }

    public void ClearFingers() => Fingers.Clear();
    public void AddFinger(int fingerId, Vector2 position) => Fingers.Add((fingerId, position));

    /// <summary>Clears what only lasts one poll (text, wheel, motion); levels are kept.</summary>
    internal void ClearEvents()
    {
        Typed.Clear();
        Array.Clear(KeysPressed);
        Array.Clear(ButtonsPressed);
        WheelNotches = 0f;
        MouseMotion = null;
    }
}

/// <summary>A device layer the input system polls at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="raw"/>; levels not written stay as they were.</summary>
    void Poll(RawInput raw);
}

/// <summary>No devices at all: nothing is ever held.</summary>
public sealed class NoInput : IInputSource
{
    public void Poll(RawInput raw) => raw.MousePresent = false;
}
