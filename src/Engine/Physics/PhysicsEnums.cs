namespace CityRush.Engine.Physics;

/// <summary>How a push is applied to a body.</summary>
public enum ForceKind
{
    /// <summary>A continuous force in newtons, acting over the next step: the change of velocity is force ÷ mass × step.</summary>
    Force,
    /// <summary>An acceleration acting over the next step whatever the mass: the change of velocity is acceleration × step.</summary>
    Acceleration,
    /// <summary>An instant impulse: the velocity changes at once by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders. The global setting sees them (a probe looking
/// for water or a zone wants that); queries that look for something solid to stand on or to stop
/// at (wheel probes, camera rays) pass <see cref="Ignore"/>, so trigger volumes never act as ground
/// or walls whatever layer they are on.</summary>
public enum TriggerPolicy
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Hit,
}

/// <summary>Movements a body is not allowed to make, in world axes. Saved and restored as a plain value.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1 << 0,
    PositionY = 1 << 1,
    PositionZ = 1 << 2,
    RotationX = 1 << 3,
    RotationY = 1 << 4,
    RotationZ = 1 << 5,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>The local axis a capsule or cylinder runs along.</summary>
public enum ColliderAxis { X, Y, Z }
