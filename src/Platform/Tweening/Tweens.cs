using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Platform.Tweening;

/// <summary>Starting tweens: free values, image fills, fades, uniform scales and moves.</summary>
public static class Tweens
{
    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onUpdate"/> gets every value.</summary>
    public static Tween TweenFloat(this World world, float from, float to, float duration, Action<float> onUpdate, object? target = null) =>
        TweenSystem.Of(world).Add(new Tween(target, duration, null, k => onUpdate(from + (to - from) * k)));

    /// <summary>An integer from <paramref name="from"/> to <paramref name="to"/>, rounded; <paramref name="onUpdate"/> gets every value.</summary>
    public static Tween TweenInt(this World world, int from, int to, float duration, Action<int> onUpdate, object? target = null) =>
        TweenSystem.Of(world).Add(new Tween(target, duration, null, k => onUpdate((int)MathF.Round(from + (to - from) * k))));

    /// <summary>The image's fill amount from where it is to <paramref name="to"/>.</summary>
    public static Tween FillTo(this ImageWidget image, float to, float duration)
    {
        float from = 0f;
        return TweenSystem.Of(image.World).Add(new Tween(image, duration,
            () => from = image.FillAmount, k => image.FillAmount = from + (to - from) * k));
    }

    /// <summary>The widget's alpha (a label's or an image's) from where it is to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this Widget widget, float alpha, float duration)
    {
        float from = 0f;
        return TweenSystem.Of(widget.World).Add(new Tween(widget, duration,
            () => from = widget.Alpha, k => widget.Alpha = from + (alpha - from) * k));
    }

    /// <summary>A widget group's alpha from where it is to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this WidgetGroup group, float alpha, float duration)
    {
        float from = 0f;
        return TweenSystem.Of(group.World).Add(new Tween(group, duration,
            () => from = group.Alpha, k => group.Alpha = from + (alpha - from) * k));
    }

    /// <summary>The local scale, on all three axes, to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float scale, float duration)
    {
        var from = Vector3.One;
        var to = new Vector3(scale);
        return TweenSystem.Of(World(transform)).Add(new Tween(transform, duration,
            () => from = transform.LocalScale, k => transform.LocalScale = from + (to - from) * k));
    }

    /// <summary>The world position to <paramref name="position"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration)
    {
        var from = Vector3.Zero;
        return TweenSystem.Of(World(transform)).Add(new Tween(transform, duration,
            () => from = transform.Position, k => transform.Position = from + (position - from) * k));
    }

    private static World World(Transform t) =>
        t.Object.World ?? throw new InvalidOperationException($"'{t.Object.Name}' is a template and cannot be tweened");
}
