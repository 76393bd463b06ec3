/*
 * Exercises lock-on targeting in a simulated world: which enemies become candidates, how the key
 * steps through them, and how their on-screen widgets behave. Each test makes a fresh Yard, which
 * joins a foot rig, the target HUD and the player's kvLockOnShooter, then places enemies and runs
 * a few frames so the manager can fill its lists before anything is asserted. Most tests only tick
 * the world. Those that measure marker error against the picture go through DrawnFrame, because
 * IndicatorCheck takes samples only from frames that were rendered.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

public class TargetLockOnTests
{
    private sealed class Yard
    {
        public readonly FootRig Rig;
        public readonly TargetIndicatorBuilder.Parts Hud;
        public readonly kvLockOnShooter LockOn;
        public kvTargetManager Manager => Hud.Manager;

        public Yard()
        {
            // The manager instance is remembered statically, so it is dropped before the HUD is
            // built. Otherwise a manager from an earlier test's world could be picked up here.
            kvTargetManager.ForgetInstance();
            Rig = new FootRig();
            Hud = TargetIndicatorBuilder.Build(Rig.World);
            LockOn = Rig.Player.Object.AddComponent<kvLockOnShooter>();
        }

        /// <summary>A passive enemy (it neither moves nor fights) with its target.</summary>
        public (MeleeAI ai, kvTarget target) Enemy(string name, Vector3 at)
        {
            // With no tags to detect and a flee fraction of zero, the fighter stays where the test
            // put it, even after damage. The distances worked out in the tests depend on that.
            var ai = Rig.Fighter(at, name: name);
            ai.detectionTags = new();
            ai.fleeHealthFraction = 0f;
            return (ai, TargetTagging.AddTarget(ai, name, Hud.Template));
        }
    }

    [Fact]
    public void A_target_registers_when_enabled_and_leaves_with_its_widget_when_its_owner_dies()
    {
        var y = new Yard();
        var (ai, target) = y.Enemy("Brute", new Vector3(0f, 0f, 6f));
        y.Rig.Frames(3);
        Assert.Contains(target, y.Manager.enemyList);
        Assert.Equal("Brute_QTXTarget", target.Object.Name);
        Assert.Same(target, y.Manager.currentTarget);
        // The widget is fetched while the target is alive, so that its own destruction can be
        // checked after the owner is gone.
        var widget = target.indicator!.Object;
        ai.TakeDamage(new DamageRecord(1000f));
        y.Rig.Frames(2);
        Assert.DoesNotContain(target, y.Manager.enemyList);
        Assert.Null(y.Manager.currentTarget);
        Assert.True(widget.IsDestroyed);
        Assert.True(target.Object.IsDestroyed);
    }

    [Fact]
    public void The_current_target_is_the_nearest_candidate_in_view_and_one_behind_is_never_a_candidate()
    {
        var y = new Yard();
        var (_, far) = y.Enemy("Far", new Vector3(0f, 0f, 14f));
        var (_, near) = y.Enemy("Near", new Vector3(3f, 0f, 6f));
        var (_, behind) = y.Enemy("Behind", new Vector3(0f, 0f, -6f));
        y.Rig.Frames(4);
        // Distances from the origin are about 6.7 for near (3 and 6), 14 for far and 6 for behind.
        // The one behind is the closest of the three, so picking by distance alone would fail
        // here.
        Assert.Same(near, y.Manager.currentTarget);
        // The list is compared in order: candidates are sorted nearest first.
        Assert.Equal(new[] { near, far }, y.Manager.targetList);
        Assert.Equal(kvTargetManager.TargetDirection.Back, behind.targetDirection);
        Assert.False(behind.indicator!.Object.ActiveSelf); // off screen: no widget
        Assert.True(near.indicator!.onSelectedRect!.Object.ActiveSelf);
        Assert.True(far.indicator!.onScreenRect!.Object.ActiveSelf);
        Assert.False(far.indicator!.onSelectedRect!.Object.ActiveSelf);
    }

    [Fact]
    public void Tab_locks_the_current_target_and_further_presses_step_through_and_wrap()
    {
        var y = new Yard();
        var (_, a) = y.Enemy("A", new Vector3(-2f, 0f, 5f));
        var (_, b) = y.Enemy("B", new Vector3(2f, 0f, 8f));
        var (_, c) = y.Enemy("C", new Vector3(0f, 0f, 11f));
        y.Rig.Frames(4);
        // The distances are about 5.4, 8.2 and 11, which fixes the stepping order as a, b, c.
        Assert.Equal(new[] { a, b, c }, y.Manager.targetList);
        var seen = new List<kvTarget?>();
        // Two frames after each tap let the lock take effect before the current target is noted.
        // The first tap locks a, the next two move to b and c, and the fourth wraps round to a.
        for (int i = 0; i < 4; i++) { y.Rig.Tap(Key.Tab); y.Rig.Frames(2); seen.Add(y.Manager.currentTarget); }
        Assert.Equal(new kvTarget?[] { a, b, c, a }, seen);
        Assert.True(a.isLocked && !b.isLocked && !c.isLocked);
        // Four presses give three switches, because the first one only locks the target that was
        // already current.
        Assert.Equal(3, y.LockOn.lockSwitches);
        Assert.True(y.Rig.Player.IsLockOnHasTarget);
        // the middle mouse button does the same
        y.Rig.Keys.ClickMouse(2);
        y.Rig.Frames(2);
        Assert.Same(b, y.Manager.currentTarget);
        // and so does the screen's button
        y.LockOn.lockOnInput.PressFromScreen();
        y.Rig.Frames(2);
        Assert.Same(c, y.Manager.currentTarget);
    }

    [Fact]
    public void While_locked_the_player_turns_to_face_the_target()
    {
        var y = new Yard();
        // The target stands about 34 degrees off straight ahead, where the dot product is only
        // about 0.83. The 0.98 demanded below allows roughly 11 degrees, so a player who did not
        // turn fails.
        var (_, t) = y.Enemy("Side", new Vector3(4f, 0f, 6f));
        y.Rig.Frames(4);
        y.Rig.Tap(Key.Tab);
        y.Rig.Run(1f);
        Assert.True(t.isLocked);
        // Heights are flattened out of both vectors, so only the heading is compared.
        var to = t.trRoot!.Position - y.Rig.Position; to.Y = 0f;
        var f = y.Rig.Player.Transform.Forward; f.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(f)) > 0.98f);
    }

    [Fact]
    public void The_health_bar_shows_current_over_maximum_in_the_frame_of_the_hit_and_the_trail_follows()
    {
        var y = new Yard();
        var (ai, t) = y.Enemy("Bar", new Vector3(0f, 0f, 6f));
        y.Rig.Frames(4);
        var bar = t.indicator!.healthSlider!;
        var trail = t.indicator!.subHealthSlider!;
        ai.TakeDamage(new DamageRecord(30f));
        // No frame runs between the damage and this line, so the bar has to be updated by the
        // damage call itself and not by a later tick.
        Assert.Equal(ai.currentHealth / ai.maxHealth, bar.Value / bar.MaxValue, 4);
        // The hit takes 30, so a gap above 20 shows that the trail has not started to close in.
        Assert.True(trail.Value > bar.Value + 20f); // the trail starts from where the bar was
        y.Rig.Run(1f);
        Assert.Equal(bar.Value, trail.Value, 3);
        // After one second the trail has caught up but the routine is still running. It has to end
        // by 2.6 seconds in total.
        Assert.True(t.indicator.damageRoutineRunning);
        y.Rig.Run(1.6f);
        Assert.False(t.indicator.damageRoutineRunning);
    }

    [Fact]
    public void An_enemy_behind_a_wall_has_no_indicator_and_is_no_candidate()
    {
        var y = new Yard();
        // The wall is 3 wide and centred on x 0, so it covers -1.5 to 1.5 at z 4. A line from the
        // origin to Hidden meets it at x 0, while the line to Open passes at x 2.5.
        y.Rig.Wall(new Vector3(0f, 1.5f, 4f), new Vector3(3f, 3f, 0.3f));
        var (_, hidden) = y.Enemy("Hidden", new Vector3(0f, 0f, 8f));
        var (_, open) = y.Enemy("Open", new Vector3(5f, 0f, 8f));
        y.Rig.Frames(4);
        Assert.True(hidden.isObscured);
        Assert.False(hidden.indicator!.Object.ActiveSelf);
        Assert.DoesNotContain(hidden, y.Manager.targetList);
        // Hidden is the nearer of the two, at 8 against about 9.4, so the choice shows that
        // obscured targets are left out before distances are compared.
        Assert.Same(open, y.Manager.currentTarget);
        Assert.True(open.indicator!.Object.ActiveSelf);
    }

    [Fact]
    public void A_target_without_health_is_logged_and_still_works()
    {
        var y = new Yard();
        var post = y.Rig.World.CreateObject("Post", new Vector3(0f, 0f, 6f));
        // The target is attached straight to a plain object, with no fighter and no health
        // component above it. That is the case the warning reports.
        var t = post.AddChild("Target", new Vector3(0f, 1f, 0f)).AddComponent<kvTarget>(k => { k.indicatorTemplate = y.Hud.Template; k.debugMode = false; });
        y.Rig.Frames(4);
        Assert.Contains(y.Rig.World.Log.Recent(), e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("has no health controller"));
        Assert.Same(t, y.Manager.currentTarget);
    }

    [Fact]
    public void Indicators_sit_on_their_targets_within_2_px_while_the_camera_orbits()
    {
        var y = new Yard();
        y.Enemy("A", new Vector3(-2f, 0f, 7f));
        y.Enemy("B", new Vector3(3f, 0f, 10f));
        y.Rig.Frames(4);
        for (int i = 0; i < 90; i++) { y.Rig.Camera.yaw += 0.6f; y.Rig.Frame(); }
        // With no indicators the largest error would stay at zero and the range check would pass
        // without proving anything.
        Assert.True(y.Manager.targetIndicatorList.Count > 0);
        Assert.InRange(y.Manager.largestIndicatorError, 0f, 2f);
    }

    /// <summary>A frame as the window runs it: the world's tick, the drawing, then the end of the frame
    /// (<paramref name="betweenTickAndDraw"/> runs after everything placed the markers, before the draw).</summary>
    private static void DrawnFrame(Yard y, BlankRenderBackend backend, Action? betweenTickAndDraw = null)
    {
        // The order matters: the tick places the markers, the render fixes the camera that drew
        // them, and only then does the frame end.
        y.Rig.World.Tick(FootRig.Dt);
        betweenTickAndDraw?.Invoke();
        Engine.Rendering.RenderSystem.Of(y.Rig.World).Render(backend);
        y.Rig.World.EndFrame();
    }

    [Fact]
    public void Against_the_drawn_picture_markers_stay_within_2_px_while_the_camera_orbits_and_the_player_strafes()
    {
        var y = new Yard();
        y.Enemy("A", new Vector3(-2f, 0f, 7f));
        y.Enemy("B", new Vector3(3f, 0f, 10f));
        var backend = new BlankRenderBackend(1280, 720);
        // Four drawn frames let targets register and become candidates before the camera starts to
        // move.
        for (int i = 0; i < 4; i++) DrawnFrame(y, backend);
        for (int i = 0; i < 90; i++) { y.Rig.Camera.yaw += 0.6f; DrawnFrame(y, backend); }
        // The lock comes first, so that holding D makes the player strafe around a target.
        y.Rig.Tap(Key.Tab);
        y.Rig.Hold(Key.D);
        for (int i = 0; i < 90; i++) DrawnFrame(y, backend);
        y.Rig.Release(Key.D);
        var check = IndicatorCheck.Of(y.Rig.World);
        // Both sample counts are checked before the errors, since an error of zero means nothing
        // if few frames were measured. Each phase draws 90 frames.
        Assert.True(check.orbitSamples > 60, $"orbit samples {check.orbitSamples}");
        Assert.True(check.strafeSamples > 30, $"strafe samples {check.strafeSamples}");
        Assert.InRange(check.largestOrbitError, 0f, 2f);
        Assert.InRange(check.largestStrafeError, 0f, 2f);
    }

    [Theory]
    [InlineData(0f, 0f)]   // nothing moves after the markers are placed
    [InlineData(3f, 20f)]  // the camera turns 3 degrees after they were placed: the check must see it
    public void The_check_projects_with_the_camera_that_drew_the_frame_not_the_one_that_placed_the_markers(float lateTurn, float atLeast)
    {
        var y = new Yard();
        y.Enemy("A", new Vector3(0f, 0f, 8f));
        var backend = new BlankRenderBackend(1280, 720);
        for (int i = 0; i < 4; i++) DrawnFrame(y, backend);
        var cam = y.Hud.Manager.LockOnCamera!;
        // The turn happens after the tick, so the markers belong to the old pose and the picture
        // to the new one. Only this frame is disturbed, which is why the test reads the last
        // frame's error.
        DrawnFrame(y, backend, () => cam.Transform.Rotation *= Engine.MathHelpers.RotationFromEuler(0f, lateTurn, 0f));
        var check = IndicatorCheck.Of(y.Rig.World);
        Assert.True(check.samples > 0);
        if (atLeast > 0f) Assert.True(check.lastFrameError > atLeast, $"error {check.lastFrameError}");
        else Assert.InRange(check.lastFrameError, 0f, 0.5f);
    }

    [Fact]
    public void Frames_that_were_not_drawn_are_not_measured()
    {
        var y = new Yard();
        y.Enemy("A", new Vector3(0f, 0f, 8f));
        // These frames tick the world without calling Render, so no picture exists to measure
        // against.
        y.Rig.Frames(30);
        Assert.Equal(0, IndicatorCheck.Of(y.Rig.World).samples);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.9f, false)]
    public void The_distance_label_shows_from_the_minimum_display_distance(float distance, bool shown)
    {
        var y = new Yard();
        var (_, t) = y.Enemy("D", new Vector3(0f, 0f, 6f));
        y.Rig.Frames(3);
        // The distance is set by hand and the label updated with no frame in between, so the value
        // under test is the one shown. The limit is inclusive: 3 shows the label and 2.9 hides it.
        t.distance = distance;
        t.SetDistance(3f);
        Assert.Equal(shown, t.indicator!.onSelectedDistanceText!.Enabled);
        if (shown) Assert.Equal("3m", t.indicator.onSelectedDistanceText.text);
    }
}
