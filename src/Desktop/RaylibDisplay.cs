/*
 * Passes the engine's display settings on to Raylib's window and keeps the last value set, which
 * the settings' getters return without asking Raylib. Width and Height are read from the window at
 * each call. The setters that reach Raylib act at once, so the window must be open first.
 */
using CityRush.Engine.Services;
using Raylib_cs;

namespace CityRush.Desktop;

/// <summary>The window as the engine sees it.</summary>
public sealed class RaylibDisplay : IDisplay
{
    private static readonly string[] Levels = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private int _targetFrameRate = -1;
    private int _vsync;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        // Raylib takes 0 as no limit, so a value of −1 runs uncapped while the getter still
        // returns −1.
        set { _targetFrameRate = value; Raylib.SetTargetFPS(value > 0 ? value : 0); }
    }

    public int VSyncCount
    {
        get => _vsync;
        set
        {
            _vsync = value;
            // The hint is only on or off: a count of 2 syncs as 1 does, though the getter returns
            // 2.
            if (value > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public bool NeverSleep { get; set; }
    public IReadOnlyList<string> QualityLevelNames => Levels;
    public int QualityLevel { get; private set; } = 3;
    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        if (index < 0 || index >= Levels.Length) return;
        QualityLevel = index;
    }

    private bool _cursorVisible = true, _cursorLocked;
    public bool CursorVisible
    {
        get => _cursorVisible;
        set { _cursorVisible = value; if (value) Raylib.ShowCursor(); else Raylib.HideCursor(); }
    }
    public bool CursorLocked
    {
        get => _cursorLocked;
        set { _cursorLocked = value; if (value) Raylib.DisableCursor(); else Raylib.EnableCursor(); }
    }
}
