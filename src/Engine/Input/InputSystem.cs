using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Services;

namespace CityRush.Engine.Input;

/// <summary>
/// Keyboard, mouse, touch and gamepad state for the frame, latched from its source at the start of
/// every frame so that every component sees the same values. The mouse is also touch 0: pressing
/// the left button begins it, moving with the button held moves it, releasing ends it.
/// Positions are screen pixels from the bottom left of the window, y up.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    public const int MouseTouchId = 0;
    /// <summary>Axis units per pixel of mouse motion.</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>Axis units per wheel notch.</summary>
    public const float WheelAxisScale = 0.1f;
    /// <summary>Seconds a key is held before it starts repeating, and between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private readonly RawInput _raw = new();
    private readonly bool[] _keys = new bool[KeyNames.Count];
    private readonly bool[] _keysBefore = new bool[KeyNames.Count];
    private readonly double[] _keyDownAt = new double[KeyNames.Count];
    private readonly bool[] _keyRepeated = new bool[KeyNames.Count];
    private readonly bool[] _buttons = new bool[RawInput.MouseButtonCount];
    private readonly bool[] _buttonsBefore = new bool[RawInput.MouseButtonCount];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _fingersBefore = new();
    private readonly Dictionary<int, Vector2> _fingersNow = new();
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedAxes = new(StringComparer.Ordinal);
    private Vector2 _mouseBefore;
    private bool _hadMouse;
    private bool _mouseTouchDown;
    private Vector2 _mouseTouchLast;
    private double _clock;
    private World? _world;
    private bool? _pendingCursorVisible, _pendingCursorLocked;

    public int Order => SystemOrder.Input;

    /// <summary>The world's input system; one reading no devices is added when there is none yet.</summary>
    public static InputSystem Of(World world) => world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());

    public IInputSource Source { get; set; }

    public InputSystem(IInputSource? source = null)
    {
        Source = source ?? new NoInput();
        DefineAxis(new InputAxis("Horizontal", AxisSource.Keys)
        { PositiveKeys = [Key.RightArrow, Key.D], NegativeKeys = [Key.LeftArrow, Key.A] });
        DefineAxis(new InputAxis("Vertical", AxisSource.Keys)
        { PositiveKeys = [Key.UpArrow, Key.W], NegativeKeys = [Key.DownArrow, Key.S] });
        DefineAxis(new InputAxis("Mouse X", AxisSource.MouseX) { Scale = MouseAxisScale });
        DefineAxis(new InputAxis("Mouse Y", AxisSource.MouseY) { Scale = MouseAxisScale });
        DefineAxis(new InputAxis("Mouse ScrollWheel", AxisSource.Wheel) { Scale = WheelAxisScale });
        DefineAxis(new InputAxis("RightAnalogHorizontal", AxisSource.RightStickX));
        DefineAxis(new InputAxis("RightAnalogVertical", AxisSource.RightStickY));
    }

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(InputAxis axis) => _axes[axis.Name] = axis;

    // ================= reading =================

    public bool GetKey(Key key) => Index(key, out int i) && _keys[i];
    public bool GetKeyDown(Key key) => Index(key, out int i) && _keys[i] && !_keysBefore[i];
    public bool GetKeyUp(Key key) => Index(key, out int i) && !_keys[i] && _keysBefore[i];
    /// <summary>True on the frame the key went down and then at the typing repeat rate while it is held.</summary>
    public bool GetKeyRepeated(Key key) => Index(key, out int i) && (_keyRepeated[i] || (_keys[i] && !_keysBefore[i]));
    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => ButtonOk(button) && _buttons[button];
    public bool GetMouseButtonDown(int button) => ButtonOk(button) && _buttons[button] && !_buttonsBefore[button];
    public bool GetMouseButtonUp(int button) => ButtonOk(button) && !_buttons[button] && _buttonsBefore[button];

    public bool MousePresent { get; private set; }
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse motion this frame in pixels (also while the cursor is locked).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Text typed this frame, printable characters only.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The smoothed value of a named axis; 0 (and one warning) for an unknown name.</summary>
    public float GetAxis(string name) => Axis(name)?.Value ?? 0f;
    public float GetAxisRaw(string name) => Axis(name)?.RawValue ?? 0f;
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    // ================= cursor =================

    public bool CursorVisible
    {
        get => _world?.Services.Display.CursorVisible ?? _pendingCursorVisible ?? true;
        set { if (_world != null) _world.Services.Display.CursorVisible = value; else _pendingCursorVisible = value; }
    }

    /// <summary>A locked cursor stays in the window and reports motion only.</summary>
    public bool CursorLocked
    {
        get => _world?.Services.Display.CursorLocked ?? _pendingCursorLocked ?? false;
        set { if (_world != null) _world.Services.Display.CursorLocked = value; else _pendingCursorLocked = value; }
    }

    // ================= the frame =================

    public void BeginFrame(World world)
    {
        if (_world == null) AttachTo(world);
        float dt = world.Time.UnscaledFrameTime;
        _clock += dt;

        _raw.ClearEvents();
        try { Source.Poll(_raw); }
        catch (Exception e) { world.Log.Error($"Input source failed: {e.GetType().Name}: {e.Message}"); }

        LatchKeys();
        LatchMouse();
        LatchTouches();
        TypedText = Printable(_raw);

        var stick = _raw.RightStick;
        foreach (var axis in _axes.Values) axis.Update(this, MouseDelta, MouseWheel, stick, dt);
    }

    private void AttachTo(World world)
    {
        _world = world;
        IDisplay display = world.Services.Display;
        if (_pendingCursorVisible is bool v) display.CursorVisible = v;
        if (_pendingCursorLocked is bool l) display.CursorLocked = l;
        _pendingCursorVisible = _pendingCursorLocked = null;
    }

    private void LatchKeys()
    {
        bool any = false, anyDown = false;
        for (int i = 1; i < _keys.Length; i++)
        {
            _keysBefore[i] = _keys[i];
            // a tap that began and ended between two polls still counts as held for this frame
            bool now = _raw.KeysHeld[i] || (_raw.KeysPressed[i] && !_keysBefore[i]);
            _keys[i] = now;
            _keyRepeated[i] = false;
            if (now && !_keysBefore[i]) { _keyDownAt[i] = _clock; anyDown = true; }
            else if (now && _clock - _keyDownAt[i] >= RepeatDelay)
            {
                _keyRepeated[i] = true;
                _keyDownAt[i] += RepeatInterval; // the next repeat is one interval on
            }
            any |= now;
        }
        AnyKey = any;
        AnyKeyDown = anyDown;
    }

    private void LatchMouse()
    {
        for (int b = 0; b < _buttons.Length; b++)
        {
            _buttonsBefore[b] = _buttons[b];
            _buttons[b] = _raw.ButtonsHeld[b] || (_raw.ButtonsPressed[b] && !_buttonsBefore[b]);
            if (_buttons[b] && !_buttonsBefore[b]) AnyKeyDown = true;
            AnyKey |= _buttons[b];
        }
        MousePresent = _raw.MousePresent;
        var pos = _raw.MousePosition;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) pos = MousePosition;
        MousePosition = pos;
        if (_raw.MouseMotion is Vector2 motion && Finite.Is(motion)) MouseDelta = motion;
        else MouseDelta = _hadMouse && MousePresent ? pos - _mouseBefore : Vector2.Zero;
        _mouseBefore = pos;
        _hadMouse = MousePresent;
        MouseWheel = float.IsFinite(_raw.WheelNotches) ? _raw.WheelNotches : 0f;
    }

    private void LatchTouches()
    {
        _touches.Clear();
        _fingersNow.Clear();
        bool realZero = false;
        foreach (var (id, p) in _raw.Fingers)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || _fingersNow.ContainsKey(id)) continue;
            _fingersNow[id] = p;
            if (id == MouseTouchId) realZero = true;
            if (_fingersBefore.TryGetValue(id, out var before))
            {
                var d = p - before;
                _touches.Add(new Touch(id, p, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, p) in _fingersBefore)
            if (!_fingersNow.ContainsKey(id)) _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
        _fingersBefore.Clear();
        foreach (var (id, p) in _fingersNow) _fingersBefore[id] = p;

        // the mouse as touch 0, unless a real finger has that id
        if (realZero) { _mouseTouchDown = false; return; }
        bool held = _buttons[0] && MousePresent;
        if (held && !_mouseTouchDown)
            _touches.Add(new Touch(MouseTouchId, MousePosition, Vector2.Zero, TouchPhase.Began));
        else if (held)
        {
            var d = MousePosition - _mouseTouchLast;
            _touches.Add(new Touch(MouseTouchId, MousePosition, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_mouseTouchDown)
            _touches.Add(new Touch(MouseTouchId, MousePosition, MousePosition - _mouseTouchLast, TouchPhase.Ended));
        _mouseTouchDown = held;
        _mouseTouchLast = MousePosition;
    }

    private string Printable(RawInput raw)
    {
        var typed = raw.Typed;
        if (typed.Length == 0) return string.Empty;
        int keep = 0;
        for (int i = 0; i < typed.Length; i++) if (!char.IsControl(typed[i])) typed[keep++] = typed[i];
        typed.Length = keep;
        return keep == 0 ? string.Empty : typed.ToString();
    }

    private InputAxis? Axis(string name)
    {
        if (name != null && _axes.TryGetValue(name, out var axis)) return axis;
        if (_warnedAxes.Add(name ?? "(null)"))
            (_world?.Log ?? null)?.Warning($"Input axis '{name}' is not set up; it reads 0");
        return null;
    }

    private static bool Index(Key key, out int i)
    {
        i = (int)key;
        return i > 0 && i < KeyNames.Count;
    }

    private static bool ButtonOk(int b) => b >= 0 && b < RawInput.MouseButtonCount;
}
