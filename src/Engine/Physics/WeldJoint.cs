using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRush.Engine.Physics;

/// <summary>Holds the two bodies in the pose they had when the joint formed, as if welded.</summary>
public sealed class WeldJoint : Joint
{
    internal override void Form(JWorld world, JBody body, JBody connected, Vector3 worldAnchor, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(body, connected);
        socket.Initialize(worldAnchor);
        into.Add(socket);
        var angle = world.CreateConstraint<FixedAngle>(body, connected);
        angle.Initialize();
        into.Add(angle);
    }
}
