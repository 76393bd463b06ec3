using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Interface;

/// <summary>The screen interface on the desktop: input read from the window, the interface drawn over the picture.</summary>
public sealed class DesktopInterface : IDisposable
{
    private readonly InterfaceRenderer _renderer;

    private DesktopInterface(World world) => _renderer = new InterfaceRenderer(world);

    /// <summary>Reads the window's keyboard and mouse into the world's input, and makes sure the
    /// interface system exists. Call once, after the window is open and before the first frame.</summary>
    public static DesktopInterface Install(World world)
    {
        var input = world.GetSystem<InputSystem>();
        if (input != null) input.Source = new RaylibInputSource();
        else world.AddSystem(new InputSystem(new RaylibInputSource()));
        InterfaceSystem.Of(world);
        return new DesktopInterface(world);
    }

    /// <summary>Whether widgets that stay the same are kept in a layer and copied (on by default).</summary>
    public bool Layering
    {
        get => _renderer.Layering;
        set => _renderer.Layering = value;
    }

    /// <summary>The interface renderer, for its per-frame figures.</summary>
    public InterfaceRenderer Renderer => _renderer;

    /// <summary>Draws the interface over what has been drawn this frame, finishing the screen clear
    /// the world left pending (<paramref name="under"/>) first, and puts its GL draws beside the
    /// world's in the frame's figures.</summary>
    public void Draw(World world, IPendingScreenClear? under = null)
    {
        _renderer.Draw(world, under);
        if (world.GetSystem<RenderSystem>() is { } render) render.Stats.InterfaceDrawCalls = _renderer.DrawCalls;
    }

    public void Dispose() => _renderer.Dispose();
}
