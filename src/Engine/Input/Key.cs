/*
 * Numbers the keyboard keys and turns configured key names into them. The numeric values double as
 * indexes into the per-key arrays of RawInput and InputSystem, which are sized by KeyNames.Count,
 * so they must run up from 0 without gaps. The name table is built once, from the enum's own names
 * plus short aliases, and TryParse then only looks names up in it.
 */
namespace CityRush.Engine.Input;

/// <summary>Keyboard keys the game can read. Platform layers map their own key codes onto these.</summary>
public enum Key
{
    /// <summary>
    /// Zero means no key: the index checks in RawInput and InputSystem reject it, and a failed
    /// lookup yields it.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadEnter, KeypadPeriod,
}

/// <summary>Key names as configuration writes them ("left shift", "space", "e", "up").</summary>
public static class KeyNames
{
    /// <summary>
    /// Static fields initialize in textual order, so Build runs while Count is still 0 and must not
    /// read it.
    /// </summary>
    private static readonly Dictionary<string, Key> ByName = Build();

    /// <summary>The number of <see cref="Key"/> values, for arrays indexed by key.</summary>
    public static readonly int Count = Enum.GetValues<Key>().Length;

    private static Dictionary<string, Key> Build()
    {
        var map = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) map[k.ToString()] = k;
        // Relies on both digit runs being declared consecutively in ascending order: "5" gives
        // Digit0 + 5 = Digit5, and "[5]" gives Keypad5.
        for (int d = 0; d <= 9; d++) { map[d.ToString()] = Key.Digit0 + d; map[$"[{d}]"] = Key.Keypad0 + d; }
        (string, Key)[] aliases =
        [
            ("left shift", Key.LeftShift), ("right shift", Key.RightShift), ("left ctrl", Key.LeftControl),
            ("right ctrl", Key.RightControl), ("left alt", Key.LeftAlt), ("right alt", Key.RightAlt),
            ("up", Key.UpArrow), ("down", Key.DownArrow), ("left", Key.LeftArrow), ("right", Key.RightArrow),
            ("return", Key.Enter), ("escape", Key.Escape), ("esc", Key.Escape), ("backspace", Key.Backspace),
            ("page up", Key.PageUp), ("page down", Key.PageDown), ("-", Key.Minus), ("=", Key.Equals),
            (",", Key.Comma), (".", Key.Period), ("/", Key.Slash), ("\\", Key.Backslash), (";", Key.Semicolon),
            ("'", Key.Quote), ("[", Key.LeftBracket), ("]", Key.RightBracket), ("`", Key.Backquote),
            ("enter", Key.Enter), ("tab", Key.Tab), ("delete", Key.Delete), ("insert", Key.Insert),
        ];
        // Assigning through the indexer lets an alias repeat an enum name; "escape" already
        // matches Escape when case is ignored, and Add would throw.
        foreach (var (name, key) in aliases) map[name] = key;
        return map;
    }

    /// <summary>Reads a key name, ignoring case; false (and <see cref="Key.None"/>) for an unknown name.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Only outer spaces are trimmed: " Left Shift " matches, but two spaces between the words
        // do not. A miss sets key to the default, None.
        return ByName.TryGetValue(name.Trim(), out key);
    }
}
