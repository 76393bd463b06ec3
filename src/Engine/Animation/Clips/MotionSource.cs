namespace CityRush.Engine.Animation;

/// <summary>What a state plays: a <see cref="MotionClip"/> or a <see cref="LinearBlend"/> of clips.
/// Motions are shared assets; many animators may play the same one.</summary>
public abstract class MotionSource
{
    public string name = "";
    public override string ToString() => name;
}
