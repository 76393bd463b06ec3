using System.Numerics;
using System.Text;
using CityRush.Engine.Input;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>Reads Raylib's keyboard, mouse and first gamepad into the engine's input each frame.
/// Raylib's y runs down the window; the engine's runs up, so positions and motion are flipped.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.raylib, k => k.key);
    private readonly bool[] _heldAtLastPoll = new bool[RawInput.MouseButtonCount];

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backquote, KeyboardKey.Grave),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return list.ToArray();
    }

    /// <summary>The Raylib key for an engine key (for tests of the table).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Keys) if (k == key) return r;
        return KeyboardKey.Null;
    }

    public void Poll(RawInput raw)
    {
        foreach (var (key, rk) in Keys) raw.SetKey(key, Raylib.IsKeyDown(rk));
        // Raylib queues every key press, also one already released again before this poll
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
            if (ByRaylib.TryGetValue((KeyboardKey)pressed, out var key)) raw.MarkKeyPressed(key);

        for (int b = 0; b < RawInput.MouseButtonCount; b++)
        {
            var button = (MouseButton)b; // left, right, middle
            bool held = Raylib.IsMouseButtonDown(button);
            raw.SetMouseButton(b, held);
            // a click quicker than a frame (a touchpad tap) is seen in the counted events; without them
            // it shows at best as a release of a button that was not down at the last poll
            bool pressedSince = MouseButtonEvents.TakePresses(b) > 0 || Raylib.IsMouseButtonPressed(button) ||
                                (!MouseButtonEvents.Installed && Raylib.IsMouseButtonReleased(button) && !_heldAtLastPoll[b]);
            if (pressedSince) raw.MarkMouseButtonPressed(b);
            _heldAtLastPoll[b] = held;
        }

        float height = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        raw.MousePresent = true;
        raw.MousePosition = new Vector2(p.X, height - p.Y);
        var d = Raylib.GetMouseDelta();
        raw.MouseMotion = new Vector2(d.X, -d.Y);
        raw.WheelNotches = Raylib.GetMouseWheelMove();

        int codepoint;
        Span<char> buffer = stackalloc char[2];
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (!Rune.TryCreate(codepoint, out var rune)) continue;
            int n = rune.EncodeToUtf16(buffer);
            raw.Typed.Append(buffer[..n]);
        }

        raw.RightStick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY))
            : Vector2.Zero;
        // Raylib reports the mouse as a touch point too; the engine makes the mouse touch 0 itself,
        // so no fingers are read on the desktop.
        raw.ClearFingers();
    }
}
