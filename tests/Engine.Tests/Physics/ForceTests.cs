/*
 * Compares the velocities and positions a body reaches with values worked out by hand from its
 * mass, inertia and the step length. The tests depend on when a push acts: impulses and velocity
 * changes show at once, while forces and accelerations wait for the next step, act during it and
 * are then cleared. Tests of the first kind read the velocity without stepping. Bodies made
 * without gravity keep their velocity between steps, so whatever changes comes from the push under
 * test.
 */
using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>Hand-computed motion: the numbers the bike's and helicopter's handling depend on.</summary>
public class ForceTests
{
    [Fact]
    public void Free_fall_for_one_second_matches_the_step_by_step_sum()
    {
        var f = new PhysicsFixture();
        var body = f.Ball(new Vector3(0, 100, 0), gravity: true);
        f.Seconds(1f);
        // One second is 50 steps of 0.02 s. The fall is 9.81 × 0.0004 × 1275 = 5.003 m, and three
        // decimals are enough to tell it from the analytic 4.905.
        int n = 50;
        float dt = f.Step;
        // semi-implicit Euler: v_k = -g k dt, y drops by g dt² n(n+1)/2 (4.905 m analytically, 5.003 stepped)
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        Assert.Equal(100f - 9.81f * dt * dt * n * (n + 1) / 2f, body.Position.Y, 3);
        // The transform has to match the body exactly after stepping, with no tolerance.
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(40f)]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass_at_once(float mass)
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, mass);
        f.Steps(1);
        body.AddForce(new Vector3(12f, 0, -3f), ForceKind.Impulse);
        // Read before another step runs, so the impulse must already be in the velocity. At mass
        // 40 that is (0.3, 0, -0.075). The second check, three steps on, shows that it is not
        // applied again.
        VectorAssert.Near(new Vector3(12f, 0, -3f) / mass, body.Velocity);
        f.Steps(3);
        VectorAssert.Near(new Vector3(12f, 0, -3f) / mass, body.Velocity);
    }

    /// <summary>
    /// Mass must cancel out, so the three rows expect the same result: Z goes from 3 to 3 + 55 ×
    /// 0.02 = 4.1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(250f)]
    public void An_acceleration_for_one_step_changes_the_velocity_by_exactly_acceleration_times_step(float mass)
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, mass);
        body.Velocity = new Vector3(1f, 2f, 3f);
        var a = new Vector3(0f, 9.81f, 55f);
        body.AddForce(a, ForceKind.Acceleration);
        f.Steps(1);
        VectorAssert.Near(new Vector3(1f, 2f, 3f) + a * f.Step, body.Velocity, 1e-5f);
        f.Steps(1); // it acted for that step only
        VectorAssert.Near(new Vector3(1f, 2f, 3f) + a * f.Step, body.Velocity, 1e-5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_continuous_force_for_one_step_changes_the_velocity_by_force_over_mass_times_step(float mass)
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, mass);
        body.AddForce(new Vector3(0, 0, 100f));
        body.AddForce(new Vector3(0, 0, 60f)); // forces of a step add up
        f.Steps(1);
        // At mass 8 this is 160 / 8 × 0.02 = 0.4 m/s, and at mass 1 it is 3.2.
        Assert.Equal(160f / mass * f.Step, body.Velocity.Z, 4);
    }

    [Fact]
    public void A_velocity_change_ignores_mass_and_acts_at_once()
    {
        var f = new PhysicsFixture();
        // Treated as an impulse, the push would give 5 / 70 = 0.07 m/s, so the heavy body makes a
        // mix-up of the two kinds obvious.
        var body = f.Box(Vector3.Zero, 70f);
        body.AddForce(new Vector3(0, 5f, 0), ForceKind.VelocityChange);
        Assert.Equal(5f, body.Velocity.Y, 5);
    }

    /// <summary>
    /// No step follows the new rotation, so relative pushes must use it straight away. The impulse
    /// of 10 along the body's own Z becomes 10 / 2 = 5 m/s along world X, and the spin about its
    /// own Z turns to world X in the same way.
    /// </summary>
    [Fact]
    public void Relative_forces_and_torques_follow_the_bodys_own_axes()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, 2f);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // forward now points along +X
        body.AddRelativeForce(new Vector3(0, 0, 10f), ForceKind.Impulse);
        VectorAssert.Near(new Vector3(5f, 0, 0), body.Velocity);
        body.AddRelativeTorque(new Vector3(0, 0, 1f), ForceKind.VelocityChange);
        VectorAssert.Near(new Vector3(1f, 0, 0), body.AngularVelocity);
    }

    [Fact]
    public void A_push_off_the_centre_also_turns_the_body()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, 1f); // unit cube: inertia m(1² + 1²)/12 = 1/6 about each axis
        body.AddForceAtPosition(new Vector3(1f, 0, 0), new Vector3(0, 0.5f, 0), ForceKind.Impulse);
        VectorAssert.Near(new Vector3(1f, 0, 0), body.Velocity);
        // torque = r × J = (0, 0.5, 0) × (1, 0, 0) = (0, 0, -0.5); ω = τ / I = -3 about Z
        VectorAssert.Near(new Vector3(0, 0, -3f), body.AngularVelocity, 1e-3f);
    }

    /// <summary>
    /// The acceleration counts as a force of mass × acceleration at that point. For the heavy body
    /// the torque is 10 × 0.5 = 5 against an inertia of 10 / 6, which gives 3 rad/s², the same as
    /// for the light one. Both points lie 0.5 above their own body's centre, since positions are in
    /// world space.
    /// </summary>
    [Fact]
    public void An_acceleration_at_a_position_turns_the_body_as_the_matching_force_would()
    {
        var f = new PhysicsFixture();
        var light = f.Box(new Vector3(-5, 0, 0), 1f);
        var heavy = f.Box(new Vector3(5, 0, 0), 10f);
        light.AddForceAtPosition(new Vector3(1f, 0, 0), new Vector3(-5, 0.5f, 0), ForceKind.Acceleration);
        heavy.AddForceAtPosition(new Vector3(1f, 0, 0), new Vector3(5, 0.5f, 0), ForceKind.Acceleration);
        f.Steps(1);
        VectorAssert.Near(new Vector3(f.Step, 0, 0), light.Velocity, 1e-5f);
        VectorAssert.Near(light.Velocity, heavy.Velocity, 1e-5f);
        VectorAssert.Near(new Vector3(0, 0, -3f * f.Step), light.AngularVelocity, 1e-4f);
        VectorAssert.Near(light.AngularVelocity, heavy.AngularVelocity, 1e-4f);
    }

    [Fact]
    public void Torque_goes_through_the_inertia_of_the_colliders()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, 6f, new Vector3(1f, 2f, 3f));
        // box inertia about Y: m (x² + z²) / 12 = 6 (1 + 9) / 12 = 5
        body.AddTorque(new Vector3(0, 10f, 0), ForceKind.Impulse);
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
        // Clears the spin left by the impulse, so the next reading is that of the continuous
        // torque alone: 2 × 0.02 = 0.04.
        body.AngularVelocity = Vector3.Zero;
        body.AddTorque(new Vector3(0, 10f, 0)); // continuous: over one step
        f.Steps(1);
        Assert.Equal(2f * f.Step, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void A_body_made_dynamic_again_turns_as_before_and_a_resized_collider_as_its_new_size()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, 6f, new Vector3(1f, 2f, 3f));
        f.Steps(1);
        float Spin()
        {
            body.AngularVelocity = Vector3.Zero;
            body.AddTorque(new Vector3(0, 10f, 0), ForceKind.Impulse);
            return body.AngularVelocity.Y;
        }
        Assert.Equal(2f, Spin(), 3); // inertia about Y: 6 (1 + 9) / 12 = 5
        // Going kinematic and back must restore the same inertia; three rounds show that no error
        // builds up from one switch to the next.
        for (int i = 0; i < 3; i++)
        {
            body.IsKinematic = true;
            f.Steps(1);
            body.IsKinematic = false;
            Assert.Equal(2f, Spin(), 3);
        }
        body.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 1f);
        f.Steps(1);
        // Both switches happen without a step in between, and the inertia that returns must be
        // that of the new size, not one kept from before the resize.
        body.IsKinematic = true;
        body.IsKinematic = false;
        Assert.Equal(10f / (6f * 2f / 12f), Spin(), 3); // 6 (1 + 1) / 12 = 1
    }

    [Fact]
    public void Velocity_at_a_point_includes_the_rotation()
    {
        var f = new PhysicsFixture();
        var body = f.Box(new Vector3(1, 0, 0));
        body.Velocity = new Vector3(0, 0, 2f);
        body.AngularVelocity = new Vector3(0, 1f, 0);
        // ω × r with r = (0, 0, 1): (0, 1, 0) × (0, 0, 1) = (1, 0, 0)
        VectorAssert.Near(new Vector3(1f, 0, 2f), body.VelocityAtPoint(new Vector3(1, 0, 1)));
    }

    /// <summary>
    /// Speed is strength / mass × (1 - distance / radius), so at 2.5 m it is 50 × 0.75 = 37.5, and
    /// past the radius it is zero. The first row stays just off the centre, where there would be no
    /// direction to push in.
    /// </summary>
    public static TheoryData<float, float, float> Explosions => new()
    {
        // strength, distance from the centre, expected speed (impulse mode, mass 2, radius 10)
        { 100f, 0.0001f, 50f },
        { 100f, 2.5f, 37.5f },
        { 100f, 5f, 25f },
        { 100f, 9.99f, 0.05f },
        { 100f, 10.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void An_explosion_pushes_away_from_its_centre_fading_to_nothing_at_its_radius(float strength, float distance, float speed)
    {
        var f = new PhysicsFixture();
        var direction = Vector3.Normalize(new Vector3(1, 0, 2));
        var body = f.Ball(direction * distance, mass: 2f);
        body.AddExplosionForce(strength, Vector3.Zero, 10f, 0f, ForceKind.Impulse);
        Assert.Equal(speed, body.Velocity.Length(), 2);
        // A body out of reach has zero velocity, which cannot be normalized, so its direction is
        // left unchecked.
        if (speed > 0) VectorAssert.Near(direction, Vector3.Normalize(body.Velocity), 1e-3f);
    }

    /// <summary>
    /// A radius of zero switches the fading off, so 4 m away the full 10 m/s applies. The modifier
    /// of 3 lowers the centre the push seems to come from, not the body: 10 × (0.8, 0.6, 0) = (8,
    /// 6, 0).
    /// </summary>
    [Fact]
    public void An_explosions_upward_modifier_lifts_and_a_zero_radius_reaches_everywhere()
    {
        var f = new PhysicsFixture();
        var body = f.Ball(new Vector3(4, 0, 0));
        body.AddExplosionForce(10f, Vector3.Zero, 0f, 3f, ForceKind.VelocityChange);
        // apparent centre (0, -3, 0): direction (4, 3, 0) / 5 at full strength
        VectorAssert.Near(new Vector3(8f, 6f, 0), body.Velocity, 1e-3f);
    }

    [Fact]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_times_step()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        body.Drag = 5f;
        body.Velocity = new Vector3(10f, 0, 0);
        f.Steps(1);
        // With drag 5 and a step of 0.02 s the divisor is 1.1, so 10 m/s falls to about 9.09.
        // Multiplying by 1 - 0.1 would give 9 and fail.
        Assert.Equal(10f / (1f + 5f * f.Step), body.Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity()
    {
        var f = new PhysicsFixture();
        var body = f.Box(new Vector3(0, 5, 0), gravity: true);
        // Set before the pushes, so both the immediate and the continuous kind meet a body that is
        // already kinematic.
        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0), ForceKind.Impulse);
        body.AddForce(new Vector3(100, 0, 0));
        f.Steps(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        VectorAssert.Near(new Vector3(0, 5, 0), body.Position);
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_the_flags_restore_as_saved()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, gravity: true);
        body.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
        var saved = body.Freeze;
        body.AddForce(new Vector3(1, 0, 0), ForceKind.VelocityChange);
        body.AddTorque(new Vector3(0, 0, 5f), ForceKind.VelocityChange);
        // Ten steps at 1 m/s move the body 0.2 m along the free axis, while gravity pulls on the
        // frozen Y and the torque on the frozen rotation without effect.
        f.Steps(10);
        Assert.Equal(0f, body.Position.Y, 5);
        Assert.True(body.Position.X > 0.1f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        // Imitates code that locks a body for a while and then puts back the flags it had saved;
        // the combination must read back unchanged.
        body.Freeze = BodyFreeze.All;
        body.Freeze = saved;
        Assert.Equal(BodyFreeze.PositionY | BodyFreeze.Rotation, body.Freeze);
        body.Freeze = BodyFreeze.None;
        // Once the axes are free, gravity acts again: five steps drop the body about 0.06 m.
        f.Steps(5);
        Assert.True(body.Position.Y < -0.01f);
    }
}
