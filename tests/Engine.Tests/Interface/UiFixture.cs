/*
 * Runs interface tests against a headless world, feeding a scripted mouse in and reading pointer
 * events back as text. The mouse helpers set the input and then advance the world by one fixed
 * step, so a test can check the result as soon as the call returns. Recorders attached through the
 * fixture write to one shared journal, which shows the order of events across several widgets.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Engine.Services;

namespace CityRush.Engine.Tests.Interface;

/// <summary>A world with an 800 × 600 window, scripted input and one canvas.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessDisplay Display = new() { Width = 800, Height = 600 };
    public readonly World World;
    public readonly ScriptedInput Input;
    public readonly ScreenCanvas Canvas;
    public readonly List<string> Journal = new();

    public UiFixture()
    {
        // Input and canvas are both made from the world, so the world has to be built first, with
        // the display already in its services.
        World = new World(new EngineServices { Display = Display });
        Input = ScriptedInput.Install(World);
        Canvas = InterfaceBuilder.CreateCanvas(World);
    }

    public InterfaceSystem Ui => InterfaceSystem.Of(World);

    public void Step() => World.Step(Dt);

    /// <summary>An image on the canvas placed by its bottom-left corner in screen pixels.</summary>
    public ImageWidget Panel(string name, float x, float y, float w, float h)
    {
        var image = InterfaceBuilder.AddImage(Canvas, name, Rgba.White);
        image.Rect.Pin(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image;
    }

    /// <summary>
    /// Swaps the recorder's own list for the shared one; otherwise its events would not show up in
    /// Journal.
    /// </summary>
    public EventRecorder Record(Component on) => on.Object.AddComponent<EventRecorder>(r => r.journal = Journal);

    public void MoveTo(float x, float y) { Input.MoveMouse(x, y); Step(); }
    /// <summary>
    /// Move and press fall in the same step, so there is no hover-only step before the press.
    /// </summary>
    public void Press(float x, float y) { Input.MoveMouse(x, y).PressMouse(); Step(); }
    public void Release() { Input.ReleaseMouse(); Step(); }
    public void Click(float x, float y) { Press(x, y); Release(); }
}

/// <summary>Writes every pointer event it gets into a shared journal as "Name:Event".</summary>
internal sealed class EventRecorder : Component,
    IPointerHoverTarget, IPointerPressTarget, IPointerClickTarget, IDragTarget
{
    public List<string> journal = new();
    public List<Vector2> dragDeltas = new();
    /// <summary>
    /// Stays at int.MinValue until the first event arrives.
    /// </summary>
    public int lastPointerId = int.MinValue;

    private void Note(string what, PointerEvent e) { journal.Add($"{Name}:{what}"); lastPointerId = e.PointerId; }

    public void OnPointerEnter(PointerEvent e) => Note("Enter", e);
    public void OnPointerExit(PointerEvent e) => Note("Exit", e);
    public void OnPointerDown(PointerEvent e) => Note("Down", e);
    public void OnPointerUp(PointerEvent e) => Note("Up", e);
    public void OnPointerClick(PointerEvent e) => Note("Click", e);
    public void OnBeginDrag(PointerEvent e) => Note("BeginDrag", e);
    public void OnDrag(PointerEvent e) { Note("Drag", e); dragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEvent e) => Note("EndDrag", e);
}
