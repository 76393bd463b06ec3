using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Game.Scenes.Ui;
using CityRush.Platform.Tweening;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Lays an interface (the menu, the gameplay HUD) out in a 1280 × 720 frame scaled to fit
/// the window, stretched to fill it on the longer side, so panels keep their proportions at any
/// window size and what is pinned to a corner of the frame stays in that corner of the window.</summary>
internal sealed class LayoutScaler : Component
{
    [RequiredReference] public ScreenCanvas? canvas;
    private ScreenRect? _frame;
    private Vector2 _fitted;

    protected override void OnWake()
    {
        _frame = GetComponent<ScreenRect>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_frame == null || canvas == null) return;
        var screen = canvas.Rect.Size;
        if (screen == _fitted || !(screen.X > 0f) || !(screen.Y > 0f)) return;
        _fitted = screen;
        float scale = MathF.Min(screen.X / InterfaceStyle.Reference.X, screen.Y / InterfaceStyle.Reference.Y);
        _frame.Pin(new Vector2(0.5f), Vector2.Zero, screen / scale);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
