using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>The body's part of each physics step: before it (teleports, pushes, gravity, drag) and after it (pose to transform).</summary>
public sealed partial class RigidBody
{
    private Vector3 _moveTarget;
    private Quaternion _moveRotationTarget = Quaternion.Identity;
    private bool _hasMoveTarget, _hasMoveRotationTarget;
    private bool _movedByTarget;

    /// <summary>The transform version we last wrote; anything else means someone moved the transform.</summary>
    internal int WrittenVersion = -1;
    internal Vector3 PreStepVelocity;
    private bool _wasActive;

    // the last two step poses, for drawing in between
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;

    // the last pose and motion known to be finite, restored if the solver ever produces garbage
    private Vector3 _safePosition, _safeVelocity, _safeAngularVelocity;
    private Quaternion _safeRotation = Quaternion.Identity;

    /// <summary>Puts the body where its transform is (after a move of the transform or of a parent).</summary>
    internal void TeleportToTransform()
    {
        var t = Transform;
        var body = Body!;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        WrittenVersion = t.Version;
        _shownPosition = t.Position;
        _shownRotation = t.Rotation;
        ResetInterpolation();
        RememberSafeState();
    }

    internal void ResetInterpolation()
    {
        var body = Body!;
        _previousPosition = _currentPosition = body.Position;
        _previousRotation = _currentRotation = body.Orientation;
    }

    /// <summary>Before the solver runs: follow the transform if it was moved, then add this step's
    /// pushes, gravity and drag to the velocity, so that a push of one step changes the velocity by
    /// exactly push × step.</summary>
    internal void BeforeStep(float step, Vector3 gravity)
    {
        var body = Body!;
        if (Transform.Version != WrittenVersion) TeleportToTransform();
        _wasActive = body.IsActive;

        if (_isKinematic)
        {
            _movedByTarget = _hasMoveTarget || _hasMoveRotationTarget;
            if (_movedByTarget) AimAtMoveTargets(step);
            PreStepVelocity = body.Velocity;
            if (_interpolate) { _previousPosition = body.Position; _previousRotation = body.Orientation; }
            return;
        }

        Vector3 v = body.Velocity;
        Vector3 w = body.AngularVelocity;
        bool changed = false;
        if (_hasPending)
        {
            ref var data = ref body.Data;
            v += (Scale(_force, data.InverseMassVector) + _acceleration) * step;
            JVector torque = _torque;
            w += ((Vector3)JVector.Transform(torque, data.InverseInertiaWorld) + _angularAcceleration) * step;
            _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
            _hasPending = false;
            changed = true;
        }
        if (_wasActive || changed)
        {
            if (_useGravity) { v += gravity * step; changed = true; }
            if (_drag > 0f) { v /= 1f + _drag * step; changed = true; }
            if (_angularDrag > 0f) { w /= 1f + _angularDrag * step; changed = true; }
        }
        if (changed)
        {
            // straight into the body's data: the velocity setter would ask Jitter to wake the body
            // every step, and a resting body would never fall asleep
            ref var data = ref body.Data;
            data.Velocity = v * _linearMask;
            data.AngularVelocity = w * _angularMask;
        }
        PreStepVelocity = v;
        if (_interpolate) { _previousPosition = body.Position; _previousRotation = body.Orientation; }
    }

    private void AimAtMoveTargets(float step)
    {
        var body = Body!;
        if (_hasMoveTarget) body.Velocity = (_moveTarget - (Vector3)body.Position) / step;
        else body.Velocity = JVector.Zero;
        if (_hasMoveRotationTarget)
        {
            var delta = _moveRotationTarget * Quaternion.Inverse(body.Orientation);
            if (delta.W < 0f) delta = -delta;
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            body.AngularVelocity = sinHalf > 1e-9f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step) : JVector.Zero;
        }
        else body.AngularVelocity = JVector.Zero;
        _hasMoveTarget = _hasMoveRotationTarget = false;
    }

    /// <summary>After the solver: check the result and hand the pose to the transform (or keep it for
    /// drawing in between, when interpolating).</summary>
    internal void AfterStep()
    {
        var body = Body!;
        if (_isKinematic)
        {
            if (!_movedByTarget && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) return;
            if (_movedByTarget)
            {
                // the target is reached; a kinematic body does not drift on
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                _movedByTarget = false;
            }
        }
        else if (!body.IsActive)
        {
            if (!_wasActive) return; // asleep through the step: nothing moved
            // fell asleep at the start of this step, before the solver took out the gravity added
            // for it: a sleeping body has no velocity
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }

        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        if (!Finite.Is(p) || !Finite.Is(q) || !Finite.Is((Vector3)body.Velocity) ||
            !Finite.Is((Vector3)body.AngularVelocity))
        {
            Warn("the solver produced an invalid state; the last valid one is restored");
            body.Position = _safePosition;
            body.Orientation = _safeRotation;
            body.Velocity = _safeVelocity;
            body.AngularVelocity = _safeAngularVelocity;
            p = _safePosition;
            q = _safeRotation;
        }
        else RememberSafeState();

        if (_interpolate)
        {
            _currentPosition = p;
            _currentRotation = q;
            return;
        }
        WritePose(p, q);
    }

    private void RememberSafeState()
    {
        var body = Body!;
        _safePosition = body.Position;
        _safeRotation = body.Orientation;
        _safeVelocity = body.Velocity;
        _safeAngularVelocity = body.AngularVelocity;
    }

    /// <summary>True when a later write (of a parent body) moved this transform after we wrote it.</summary>
    internal bool TransformDisturbed => Transform.Version != WrittenVersion;

    private Vector3 _shownPosition;
    private Quaternion _shownRotation = Quaternion.Identity;
    /// <summary>Set while a pass of writes runs: the transform was moved by someone else before it, so the
    /// teleport before the next step wins over our write.</summary>
    internal bool MovedByOthers;

    internal void WritePose(Vector3 p, Quaternion q)
    {
        var t = Transform;
        t.SetPositionAndRotation(p, q);
        WrittenVersion = t.Version;
        _shownPosition = p;
        _shownRotation = q;
    }

    /// <summary>Rewrites the last pose we wrote (after a parent body's write moved this transform).</summary>
    internal void RewritePose() => WritePose(_shownPosition, _shownRotation);

    /// <summary>Shows the body <paramref name="alpha"/> of the way from its previous step pose to its current one.</summary>
    internal void WriteInterpolatedPose(float alpha)
    {
        var p = Vector3.Lerp(_previousPosition, _currentPosition, alpha);
        var q = Quaternion.Slerp(_previousRotation, _currentRotation, alpha);
        WritePose(p, q);
    }

    internal bool InterpolatesPose => _interpolate;
    internal MotionType Motion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
