/*
 * Assembles the widget tree for target markers in code and hands back the pieces as one record.
 * Build makes the canvas, its container and the manager, then calls Template for the marker, which
 * in turn uses Bar and Slider for the two health bars. Template groups its widgets under three
 * sibling rects, one for each way a marker can show, and stores references to them in a
 * kvIndicator on the root. Nothing here places markers or fills in their text; labels start empty.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using com.korvane.games;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Character;

/// <summary>Builds the lock-on screen: a canvas with the indicators' container, the target manager, and
/// the indicator template every target clones (selected frame with name and distance, health bars,
/// on-screen marker, off-screen pointer).</summary>
public static class TargetIndicatorBuilder
{
    public const string CanvasName = "LockOnCanvas";

    /// <summary>
    /// The template is a world object of its own, not a child of the canvas, and so is the
    /// manager's object, so removing the canvas alone leaves both behind. Build does not give the
    /// template to the manager; the caller gets it here.
    /// </summary>
    public sealed record Parts(kvTargetManager Manager, ScreenCanvas Canvas, SceneObject Template);

    public static Parts Build(World world)
    {
        var canvas = CreateCanvas(world, CanvasName, sortOrder: 3);
        var container = AddRect(canvas, "Indicators");
        container.Fill();
        var manager = world.CreateObject("TargetManager").AddComponent<kvTargetManager>(m => m.indicatorContainer = container);
        var template = Template(world);
        return new Parts(manager, canvas, template);
    }

    /// <summary>The indicator widget, inactive, kept out of any canvas until a target clones it.</summary>
    public static SceneObject Template(World world)
    {
        var root = world.CreateObject("IndicatorTemplate");
        var rect = root.AddComponent<ScreenRect>();
        rect.Pin(Vector2.Zero, Vector2.Zero, new Vector2(1f, 1f));
        var ind = root.AddComponent<kvIndicator>();

        // Children of this group share its 64-unit square, so switching the group off hides frame,
        // texts and bars together.
        var selected = AddRect(root, "Selected");
        selected.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var frame = AddImage(selected, "Frame", new Rgba(1f, 1f, 1f, 0.28f), ImageShape.Ellipse);
        frame.Rect.Fill(); frame.takesPointer = false;
        var icon = AddImage(selected, "Icon", new Rgba(1f, 1f, 1f, 1f), ImageShape.Ellipse);
        icon.Rect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f)); icon.takesPointer = false;
        var name = AddLabel(selected, "Name", "", 16f, TextAlignment.Center, bold: true);
        name.Rect.Pin(new Vector2(0.5f, 1f), new Vector2(0f, 30f), new Vector2(200f, 22f));
        var dist = AddLabel(selected, "Distance", "", 14f, TextAlignment.Center);
        dist.Rect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(120f, 20f));
        // The offset counts from the square's centre: its edge is at 32, so 52 puts the bar's
        // middle 20 units beyond it.
        var health = Bar(selected, "Health", new Vector2(0f, 52f), new Rgba(0.9f, 0.15f, 0.12f), out var sub);

        var onScreen = AddRect(root, "OnScreen");
        onScreen.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f));
        var dot = AddImage(onScreen, "Icon", new Rgba(1f, 0.85f, 0.2f, 0.9f), ImageShape.Ellipse);
        dot.Rect.Fill(); dot.takesPointer = false;
        var onName = AddLabel(onScreen, "Name", "", 14f, TextAlignment.Center);
        onName.Rect.Pin(new Vector2(0.5f, 1f), new Vector2(0f, 16f), new Vector2(200f, 20f));

        var offScreen = AddRect(root, "OffScreen");
        offScreen.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        var pointer = AddImage(offScreen, "Pointer", new Rgba(1f, 0.4f, 0.2f, 0.9f));
        pointer.Rect.Fill(); pointer.takesPointer = false;

        // IndicatorCheck reads onSelectedRect and onScreenRect to decide whether a marker is up;
        // if both are left null, it skips that marker.
        ind.onSelectedRect = selected; ind.onSelectedIcon = icon; ind.onSelectedNameText = name; ind.onSelectedDistanceText = dist;
        ind.healthSlider = health; ind.subHealthSlider = sub;
        ind.onScreenRect = onScreen; ind.onScreenIcon = dot; ind.onScreenNameText = onName;
        ind.offScreenRect = offScreen; ind.offScreenPointerRect = pointer.Rect;
        // Switched off only after the whole tree is built and wired, so the template itself does
        // not show as a marker.
        root.SetActive(false);
        return root;
    }

    /// <summary>A health bar with the trailing damage bar drawn under it.</summary>
    private static SliderWidget Bar(ScreenRect parent, string name, Vector2 at, Rgba color, out SliderWidget trailing)
    {
        var back = AddImage(parent, name + "Back", new Rgba(0f, 0f, 0f, 0.55f));
        back.Rect.Pin(new Vector2(0.5f, 0.5f), at, new Vector2(70f, 7f)); back.takesPointer = false;
        // The trail is added before the main bar because later siblings draw on top.
        trailing = Slider(back, name + "Trail", new Rgba(1f, 0.85f, 0.3f, 0.95f));
        return Slider(back, name, color);
    }

    private static SliderWidget Slider(ImageWidget parent, string name, Rgba color)
    {
        var o = parent.Object.AddChild(name);
        var r = o.AddComponent<ScreenRect>();
        // A one-unit margin leaves a rim of the backing visible: 70 by 7 becomes 68 by 5.
        r.Fill(1f, 1f, 1f, 1f);
        var fillObj = o.AddChild("Fill");
        var fill = fillObj.AddComponent<ImageWidget>(i => { i.color = color; i.takesPointer = false; });
        fill.Rect.Fill();
        // Display only: the slider sizes the fill rect from its value and takes no input.
        return o.AddComponent<SliderWidget>(s => { s.fillRect = fill.Rect; s.interactable = false; });
    }
}
