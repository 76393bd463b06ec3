/*
 * Exercises particle emitters: how many particles live over time, where they start and move, and
 * the mesh they are drawn with. MakeEmitter gives a common baseline which each test adjusts. Most
 * tests let the world advance the emitter with Run; those that need exact positions or sizes turn
 * playOnWake off, then call Emit and Simulate themselves so that no other particles mix in. The
 * drawing tests render through a RecordingBackend and look at the draws and uploads it collected.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static ParticleEmitter MakeEmitter(World world, Action<ParticleEmitter> configure) =>
        world.CreateObject("Smoke").AddComponent<ParticleEmitter>(p =>
        {
            // Set before the test's own settings so that those win. All of it is in place before
            // the emitter wakes, or playOnWake = false and the burst would come too late.
            p.rate = 10f; p.lifetime = 2f; p.lifetimeSpread = 0f; p.duration = 5f;
            configure(p);
        });

    [Fact]
    public void Count_rises_at_the_rate_levels_at_rate_times_lifetime_and_drains_after_stop()
    {
        var world = new World();
        var e = MakeEmitter(world, _ => { });
        world.Run(1f);
        // 10 per second for 1 second, with one either way for births that fall on a step's edge.
        Assert.InRange(e.ParticleCount, 9, 11);
        world.Run(2f);
        Assert.InRange(e.ParticleCount, 19, 21); // rate 10 × lifetime 2
        world.Run(4f);                          // across a cycle boundary, looping
        Assert.InRange(e.ParticleCount, 19, 21);
        // Stop ends births only. One second later the older half of the 20 has passed its 2
        // seconds, and after 2.1 seconds none can be left.
        e.Stop();
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);                // still fading out
        world.Run(1f);
        Assert.InRange(e.ParticleCount, 9, 11);
        world.Run(1.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Flat_emission_starts_particles_on_the_emitter_s_plane_and_stretched_ones_are_drawn_tail_to_head()
    {
        var world = new World();
        // pointing down, as rain falls: its plane is the ground plane 10 m up
        var e = MakeEmitter(world, p =>
        {
            p.playOnWake = false; p.emitRadius = 5f; p.flatEmission = true; p.stretch = 0.05f;
            p.speed = 10f; p.speedSpread = 0f; p.coneAngle = 0f;
        });
        // A pitch of 90 degrees turns the emitter's forward axis from +z to straight down, with
        // its emission plane level at y = 10.
        e.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), MathHelpers.RotationFromEuler(90f, 0f, 0f));
        e.Emit(50);
        for (int i = 0; i < 50; i++) Assert.Equal(10f, e.GetParticlePosition(i).Y, 3);
        // Shows that the radius is used: particles all starting at the centre would pass the
        // height check above as well.
        Assert.Contains(Enumerable.Range(0, 50), i => MathF.Abs(e.GetParticlePosition(i).X) > 1f);
        // 10 m/s for 0.2 s is a fall of 2 m, from 10 to 8. The tail is speed times stretch, 10 ×
        // 0.05 = 0.5 m, so it reaches up to 8.5.
        e.Simulate(0.2f);
        var mesh = e.BuildMesh(1)!;
        for (int i = 0; i < 50; i++)
        {
            var head = e.GetParticlePosition(i);
            Assert.Equal(8f, head.Y, 2);
            // the first two corners trail half a metre behind (up the line it fell), the other two at the drop
            Assert.Equal(head + new Vector3(0f, 0.5f, 0f), mesh.Vertices[i * 4], new Vec3Near(1e-3f));
            Assert.Equal(head + new Vector3(0f, 0.5f, 0f), mesh.Vertices[i * 4 + 1], new Vec3Near(1e-3f));
            Assert.Equal(head, mesh.Vertices[i * 4 + 2], new Vec3Near(1e-3f));
            Assert.Equal(head, mesh.Vertices[i * 4 + 3], new Vec3Near(1e-3f));
        }
        Assert.True(mesh.Bounds.Max.Y >= 8.5f - 1e-3f);   // the tails are inside the box that culls it
    }

    // the drawing trims a round particle's quad to its visible disc, and must leave a streak whole:
    // each corner says how wide its particle is drawn and whether it is a streak
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 1f)]
    public void Each_quad_carries_its_particle_s_drawn_size_and_whether_it_is_a_streak(float stretch, float streak)
    {
        var world = new World();
        var e = MakeEmitter(world, p => { p.playOnWake = false; p.stretch = stretch; p.startSize = 0.5f; p.endSize = 2.5f; p.lifetime = 2f; });
        e.Emit(20);
        e.Simulate(1f); // halfway through their lives: 1.5 m, give or take each one's own scale
        var mesh = e.BuildMesh(1)!;
        for (int i = 0; i < e.ParticleCount; i++)
        {
            // Halfway from 0.5 to 2.5 is 1.5, and each particle's own scale lies between 0.8 and
            // 1.2, so sizes run from 1.2 to 1.8.
            Assert.InRange(e.GetParticleSize(i), 1.5f * 0.8f - 1e-4f, 1.5f * 1.2f + 1e-4f);
            for (int k = 0; k < 4; k++)
                Assert.Equal(new Vector2(e.GetParticleSize(i), streak), mesh.Uv2![i * 4 + k]);
        }
        // An index equal to the count is one past the last particle and gives zero instead of
        // throwing.
        Assert.Equal(0f, e.GetParticleSize(e.ParticleCount)); // out of range
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other, where exact equality would
    /// fail on rounding.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness cannot be hashed, so all get
        /// the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void One_shot_emits_its_burst_and_one_cycle_then_ends()
    {
        var world = new World();
        var e = MakeEmitter(world, p => { p.looping = false; p.duration = 1f; p.burst = 30; p.rate = 20f; p.lifetime = 0.5f; });
        // No time has run yet, so these are the burst alone.
        Assert.Equal(30, e.ParticleCount); // the burst goes out as it plays on wake
        world.Run(1.1f);
        Assert.False(e.IsEmitting);
        // At 1.1 s a particle must be born after 0.6 s to be alive, and births ended at 1.0 s: 0.4
        // × 20 = 8. The burst died at 0.5 s.
        Assert.InRange(e.ParticleCount, 7, 9); // those of 20 per second born in the cycle's last 0.4 s
        // Now at 1.6 s, past the 1.5 s at which the last birth of the cycle dies.
        world.Run(0.5f);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Play_stop_clear_emit_and_deactivation()
    {
        var world = new World();
        var e = MakeEmitter(world, p => p.playOnWake = false);
        world.Run(1f);
        Assert.Equal(0, e.ParticleCount);
        e.Emit(5);
        Assert.Equal(5, e.ParticleCount);
        // Emit adds particles by hand without starting the emitter's own cycle.
        Assert.False(e.IsEmitting);
        e.Play();
        world.Run(0.5f);
        // The 5 emitted by hand are still alive, and half a second at 10 per second adds 5 more.
        Assert.InRange(e.ParticleCount, 9, 11);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        e.Play();
        world.Run(0.5f);
        // Deactivating drops the live particles at once; they do not fade out as they do after a
        // plain Stop.
        e.Object.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        e.Object.SetActive(true);                  // plays again only when set to play on wake
        world.Run(0.5f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Capacity_time_scale_and_bad_settings()
    {
        var world = new World();
        var e = MakeEmitter(world, p => { p.rate = 1000f; p.maxParticles = 50; });
        // 500 births are asked for in this time, but maxParticles holds the count at 50.
        world.Run(0.5f);
        Assert.Equal(50, e.ParticleCount);

        world.Time.TimeScale = 0f;
        var held = e.GetParticleAge(0);
        world.Run(1f);
        Assert.Equal(held, e.GetParticleAge(0)); // paused with the game

        // Time must flow again, or the bad values below would never be put to use in a step.
        world.Time.TimeScale = 1f;
        // Written to the live emitter after it woke, so the values have to be handled where they
        // are used, not only at setup.
        e.rate = float.NaN; e.speed = float.NaN; e.lifetime = float.NaN; e.coneAngle = float.NaN; e.gravity = new Vector3(float.NaN);
        e.Clear();
        e.Emit(3);
        world.Run(0.5f);
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var p = e.GetParticlePosition(i);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        }
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_follow()
    {
        var world = new World();
        var trail = MakeEmitter(world, p => { p.speed = 0f; p.space = ParticleSpace.World; });
        var flame = MakeEmitter(world, p => { p.speed = 0f; p.space = ParticleSpace.Local; });
        // Three particles or so are born at the origin before the emitters jump away, and particle
        // 0 is among them.
        world.Run(0.3f);
        trail.Transform.Position = new Vector3(100, 0, 0);
        flame.Transform.Position = new Vector3(100, 0, 0);
        world.Step(1f / 60f);
        // GetParticlePosition answers in world coordinates for both kinds of space, so the two can
        // be compared directly.
        Assert.True(trail.GetParticlePosition(0).X < 1f);
        Assert.True(flame.GetParticlePosition(0).X > 99f);
    }

    [Fact]
    public void Particles_are_drawn_as_one_mesh_per_emitter_built_once_per_frame()
    {
        var world = new World();
        var e = MakeEmitter(world, p => p.rate = 100f);
        var front = Scene.AddCamera(world, new Vector3(0, 0, -10), Vector3.Zero, "Front");
        var side = Scene.AddCamera(world, new Vector3(10, 0, 0), Vector3.Zero, "Side");
        side.depth = 1;
        var backend = new RecordingBackend();
        world.Run(0.5f);
        world.Tick(1f / 60f);
        RenderSystem.Of(world).Render(backend);
        world.EndFrame();
        Assert.Equal(2, backend.Draws.Count);
        Assert.Single(backend.Uploads); // seen by both cameras, sent once
        // Each particle is a quad of two triangles, hence 6 indices. The drawn count is checked
        // because it must follow the live particles.
        Assert.Equal(e.ParticleCount * 6, backend.Draws[0].Mesh.DrawnIndexCount);
        Assert.Same(RenderSystem.DefaultParticleMaterial, backend.Draws[0].Material);
    }

    [Fact]
    public void A_clone_of_a_playing_emitter_draws_its_own_particles()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 0, -10), Vector3.Zero);
        var e = MakeEmitter(world, p => p.rate = 50f);
        var backend = new RecordingBackend();
        world.Run(0.5f);
        // Drawn once before cloning so that the original already owns a mesh, which a careless
        // clone would go on sharing.
        RenderSystem.Of(world).Render(backend);
        var copy = world.Clone(e.Object).GetComponent<ParticleEmitter>()!;
        world.Run(0.2f);
        // Forgets the first drawing, leaving one draw for each of the two emitters.
        backend.Reset();
        RenderSystem.Of(world).Render(backend);
        Assert.Equal(2, backend.Draws.Count);
        Assert.NotSame(backend.Draws[0].Mesh, backend.Draws[1].Mesh);
        Assert.InRange(copy.ParticleCount, 9, 11); // it plays on wake, from nothing
    }
}
