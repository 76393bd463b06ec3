using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Input;

/// <summary>
/// Input written by a test, frame by frame: hold and release keys and buttons, move the mouse, put
/// fingers down. Levels stay as set until changed; wheel, typed text and taps last one frame.
/// <code>
/// var input = ScriptedInput.Install(world);
/// input.Hold(Key.W); world.Step(dt);      // W went down and is held
/// input.Release(Key.W); world.Step(dt);   // W went up
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _releaseAfterPoll = new();
    private readonly bool[] _buttons = new bool[RawInput.MouseButtonCount];
    private readonly bool[] _buttonReleaseAfterPoll = new bool[RawInput.MouseButtonCount];
    private readonly List<(int id, Vector2 position)> _fingers = new();
    private readonly HashSet<Key> _quickKeys = new();
    private readonly bool[] _quickButtons = new bool[RawInput.MouseButtonCount];
    private float _wheel;
    private string _typed = string.Empty;

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public Vector2 RightStick { get; set; }
    /// <summary>Mouse motion reported for the next frame only (as a locked cursor gives it).</summary>
    public Vector2? MouseMotion { get; set; }

    /// <summary>Adds an input system driven by a new script to the world and returns the script.</summary>
    public static ScriptedInput Install(World world)
    {
        var script = new ScriptedInput();
        var existing = world.GetSystem<InputSystem>();
        if (existing != null) existing.Source = script;
        else world.AddSystem(new InputSystem(script));
        return script;
    }

    public ScriptedInput Hold(Key key) { _held.Add(key); _releaseAfterPoll.Remove(key); return this; }
    public ScriptedInput Release(Key key) { _held.Remove(key); _releaseAfterPoll.Remove(key); return this; }
    /// <summary>Holds the key for the next frame only.</summary>
    public ScriptedInput Tap(Key key) { _held.Add(key); _releaseAfterPoll.Add(key); return this; }
    /// <summary>A press and release both between two frames, as a fast tap on a touchpad gives.</summary>
    public ScriptedInput QuickTap(Key key) { _quickKeys.Add(key); return this; }
    public ScriptedInput QuickClick(int button = 0) { if (Valid(button)) _quickButtons[button] = true; return this; }
    public ScriptedInput ReleaseAll() { _held.Clear(); _releaseAfterPoll.Clear(); Array.Clear(_buttons); return this; }

    public ScriptedInput PressMouse(int button = 0) { if (Valid(button)) { _buttons[button] = true; _buttonReleaseAfterPoll[button] = false; } return this; }
    public ScriptedInput ReleaseMouse(int button = 0) { if (Valid(button)) _buttons[button] = false; return this; }
    /// <summary>Presses the button for the next frame only.</summary>
    public ScriptedInput ClickMouse(int button = 0) { if (Valid(button)) { _buttons[button] = true; _buttonReleaseAfterPoll[button] = true; } return this; }
    public ScriptedInput MoveMouse(Vector2 position) { MousePosition = position; return this; }
    public ScriptedInput MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    public ScriptedInput Scroll(float notches) { _wheel += notches; return this; }
    public ScriptedInput Type(string text) { _typed += text; return this; }

    /// <summary>Puts a finger down (or moves it when already down).</summary>
    public ScriptedInput TouchDown(int fingerId, Vector2 position)
    {
        int i = _fingers.FindIndex(f => f.id == fingerId);
        if (i >= 0) _fingers[i] = (fingerId, position); else _fingers.Add((fingerId, position));
        return this;
    }

    public ScriptedInput TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);
    public ScriptedInput TouchUp(int fingerId) { _fingers.RemoveAll(f => f.id == fingerId); return this; }

    private static bool Valid(int button) => button >= 0 && button < RawInput.MouseButtonCount;

    public void Poll(RawInput raw)
    {
        Array.Clear(raw.KeysHeld);
        foreach (var k in _held) raw.SetKey(k, true);
        for (int b = 0; b < _buttons.Length; b++) raw.SetMouseButton(b, _buttons[b]);
        foreach (var k in _quickKeys) raw.MarkKeyPressed(k);
        for (int b = 0; b < _quickButtons.Length; b++) if (_quickButtons[b]) raw.MarkMouseButtonPressed(b);
        _quickKeys.Clear();
        Array.Clear(_quickButtons);
        raw.MousePresent = MousePresent;
        raw.MousePosition = MousePosition;
        raw.MouseMotion = MouseMotion;
        raw.WheelNotches = _wheel;
        raw.RightStick = RightStick;
        raw.Typed.Append(_typed);
        raw.ClearFingers();
        foreach (var (id, pos) in _fingers) raw.AddFinger(id, pos);

        // one-frame things are gone after this poll
        _wheel = 0f;
        _typed = string.Empty;
        MouseMotion = null;
        foreach (var k in _releaseAfterPoll) _held.Remove(k);
        _releaseAfterPoll.Clear();
        for (int b = 0; b < _buttons.Length; b++)
            if (_buttonReleaseAfterPoll[b]) { _buttons[b] = false; _buttonReleaseAfterPoll[b] = false; }
    }
}
