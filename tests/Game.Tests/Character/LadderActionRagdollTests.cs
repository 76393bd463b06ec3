/*
 * Exercises the moves that take the player out of normal walking: climbing a ladder, vaulting from
 * an action volume, and being knocked down into a ragdoll and getting up again. Each test builds
 * its props around a FootRig, walks the player into place with held keys where needed, and then
 * watches the result over many frames. The ragdoll tests compare bone positions just before and
 * just after the hit, with no frame in between, so that a visible jump cannot hide behind ordinary
 * motion.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

public class LadderActionRagdollTests
{
    /// <summary>A 4 m high block from z = 3 to z = 9 with a ladder on its near face at x = 0.</summary>
    private static kvTriggerLadderAction Ladder(FootRig rig, float roofHeight = 4f)
    {
        // Centred at z = 6 with a depth of 6, so the near face is at z = 3; half the roof height
        // as centre puts the base on the floor.
        rig.Box("Building", new Vector3(0f, roofHeight * 0.5f, 6f), new Vector3(6f, roofHeight, 6f));
        var o = rig.World.CreateObject("Ladder", new Vector3(0f, 1f, 2.4f));
        o.Layer = CharacterLayers.Triggers;
        // Centred on the ladder object, the volume reaches from z = 1.8 to 3.0 and from the ground
        // up to 2 m, so a player walking up to the wall enters it.
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2f, 1.2f); b.IsTrigger = true; });
        // The three marks are set in world coordinates, not relative to the ladder object at z =
        // 2.4. The exit lies 0.8 m in from the roof's edge.
        var bottom = o.AddChild("Bottom"); bottom.Transform.Position = new Vector3(0f, 0f, 2.62f);
        var top = o.AddChild("Top"); top.Transform.Position = new Vector3(0f, roofHeight, 3f);
        var exit = o.AddChild("Exit"); exit.Transform.Position = new Vector3(0f, roofHeight, 3.8f);
        return o.AddComponent<kvTriggerLadderAction>(l => { l.bottom = bottom.Transform; l.top = top.Transform; l.exitTop = exit.Transform; });
    }

    [Fact]
    public void A_ladder_is_climbed_rung_by_rung_and_left_onto_the_roof()
    {
        var rig = new FootRig();
        Ladder(rig);
        var climb = rig.Player.GetComponent<kvLadderAction>()!;
        rig.Hold(Key.W);
        rig.Run(0.6f);
        rig.Release(Key.W);
        rig.Run(0.2f);
        // Walking into the volume only makes the ladder available; the climb starts with the E
        // key.
        Assert.NotNull(climb.targetLadder);
        rig.Tap(Key.E);
        rig.Run(0.5f);
        Assert.True(climb.isUsingLadder);
        Assert.True(rig.Player.customAction);
        rig.Hold(Key.W);
        float lastY = rig.Position.Y, biggestStep = 0f;
        // Allows up to 360 frames, or 6 s, and ends as soon as the ladder is left. The height
        // change of each frame is tracked so that a snap at the entry to the roof shows up: 0.1 m
        // in one frame would be 6 m/s.
        for (int i = 0; i < 360 && climb.isUsingLadder; i++)
        {
            rig.Frame();
            biggestStep = MathF.Max(biggestStep, MathF.Abs(rig.Position.Y - lastY));
            lastY = rig.Position.Y;
        }
        Assert.False(climb.isUsingLadder);
        Assert.Equal(1, climb.climbsFinished);
        Assert.True(biggestStep < 0.1f, $"a jump of {biggestStep} m in one frame");
        rig.Release(Key.W);
        rig.Run(0.5f);
        // The roof is at 4 m and its edge at z = 3, so these bounds mean standing on it and not
        // hanging at the edge.
        Assert.InRange(rig.Position.Y, 3.9f, 4.2f);
        Assert.True(rig.Position.Z > 3.3f);
        Assert.False(rig.Player.customAction);
        Assert.True(rig.Player.isGrounded);
    }

    [Fact]
    public void The_ladder_cannot_be_entered_during_another_action_nor_an_automatic_one_by_button()
    {
        var rig = new FootRig();
        var ladder = Ladder(rig);
        var climb = rig.Player.GetComponent<kvLadderAction>()!;
        rig.Hold(Key.W);
        rig.Run(0.6f);
        rig.Release(Key.W);
        // Set by hand to stand for another action in progress. It is cleared again below, so that
        // autoAction is the only thing left to refuse the second attempt.
        rig.Player.customAction = true;
        rig.Tap(Key.E);
        Assert.False(climb.entryStarted);
        rig.Player.customAction = false;
        ladder.autoAction = true;
        climb.PressEnter();
        Assert.False(climb.entryStarted);
    }

    [Fact]
    public void An_action_volume_offers_its_nearest_move_and_plays_it_on_the_button()
    {
        var rig = new FootRig();
        rig.Box("LowWall", new Vector3(0f, 0.4f, 3f), new Vector3(4f, 0.8f, 0.4f));
        // Each volume is 3 m wide and 2 m deep, with its landing point at z = 4.2, beyond the wall
        // that ends at z = 3.2.
        ActionTrigger Volume(string name, Vector3 at)
        {
            var o = rig.World.CreateObject(name, at);
            o.Layer = CharacterLayers.Triggers;
            o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3f, 2f, 2f); b.IsTrigger = true; });
            var end = o.AddChild("End"); end.Transform.Position = new Vector3(at.X, 0f, 4.2f);
            return o.AddComponent<ActionTrigger>(a => { a.actionName = name; a.endPoint = end.Transform; a.arcHeight = 1f; });
        }
        var near = Volume("Vault", new Vector3(0f, 1f, 1.9f));
        // Overlaps the first volume: at x = 0 both contain the player from z = 1.2 to 2.9. Both
        // must then be stored, while the nearer one is offered.
        var far = Volume("FarVault", new Vector3(1.2f, 1f, 2.2f));
        var validated = new List<SceneObject>();
        near.onValidate.AddListener(validated.Add);
        var runner = rig.Player.GetComponent<kvGenericAction>()!;
        rig.Hold(Key.W);
        rig.Run(0.5f);
        rig.Release(Key.W);
        rig.Run(0.3f);
        Assert.Equal(2, runner.storedActions.Count);
        Assert.Same(near, runner.triggerAction);
        // The player stands in the volume for many frames, yet validation is raised only once.
        Assert.Single(validated);
        Assert.Same(rig.Player.Object, validated[0]);
        rig.Tap(Key.E);
        Assert.True(runner.isPlayingAction);
        rig.Run(1.2f);
        Assert.False(runner.isPlayingAction);
        Assert.Equal(1, near.timesDone);
        Assert.True(rig.Position.Z > 3.5f, "over the wall");
    }

    [Fact]
    public void The_ragdoll_takes_over_without_a_jump_settles_stays_above_ground_and_falls_asleep()
    {
        var rig = new FootRig();
        rig.Hold(Key.W);
        rig.Run(1f);
        var animator = rig.Player.animator!;
        // Bone positions are copied before the hit, because the ragdoll must start from exactly
        // this running pose.
        var before = new Vector3[HumanBones.Count];
        for (int b = 0; b < HumanBones.Count; b++) before[b] = animator.GetBoneTransform((HumanBone)b)!.Position;
        rig.Player.TakeDamage(new DamageRecord(500f));
        var ragdoll = rig.Player.GetComponent<CharacterRagdoll>()!;
        var map = ragdoll.instance!.GetComponentInChildren<HumanoidBody>()!.bones;
        float jump = 0f;
        // No frame has passed since the hit, so the distance measures only how well the pose was
        // handed over, not any falling.
        for (int b = 0; b < HumanBones.Count; b++) jump = MathF.Max(jump, Vector3.Distance(before[b], map.Get((HumanBone)b)!.Position));
        Assert.True(jump < 0.05f, $"a bone jumped {jump * 100f:0.0} cm");
        var bodies = ragdoll.instance.GetComponentsInChildren<RigidBody>();
        Assert.True(bodies.Length >= 11);
        float lowest = float.PositiveInfinity;
        string lowestName = ""; int lowestFrame = 0;
        // Four seconds of falling. The lowest body is kept with its name and frame, so a failure
        // tells which limb sank and when.
        for (int i = 0; i < 240; i++) { rig.Frame(); foreach (var b in bodies) if (b.Position.Y < lowest) { lowest = b.Position.Y; lowestName = b.Name; lowestFrame = i; } }
        Assert.True(lowest > -0.05f, $"{lowestName} went {lowest} m below the ground at frame {lowestFrame}");
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 0.2f && b.AngularVelocity.Length() < 0.5f, $"{b.Name} still moving at {b.Velocity.Length()} m/s"));
        // and falls asleep: a ragdoll whose limbs kept pushing each other stayed awake, and every lying
        // body cost the physics its contacts each step for as long as it lay
        rig.Run(3f);
        // Being slow is not enough: after three more seconds the physics must have put each body
        // to sleep.
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} is awake at {b.Velocity.Length()} m/s"));
    }

    [Fact]
    public void A_second_knock_down_shows_the_same_ragdoll_in_the_live_pose_and_clones_nothing()
    {
        var rig = new FootRig();
        rig.World.CreateObject("Respawn").AddComponent<CityRush.Game.Scenes.Foot.DummyRespawn>(r => { r.dummy = rig.Player; r.delay = 4f; });
        rig.Run(0.3f);
        // Counted after a short warm-up and compared again after the second knock-down, so
        // anything cloned by either one would fail the test.
        long clones = rig.World.ClonesMade;
        var ragdoll = rig.Player.GetComponent<CharacterRagdoll>()!;
        rig.Player.TakeDamage(new DamageRecord(500f));
        var first = ragdoll.instance!;
        // Longer than the 4 s respawn delay, so the player is up again. The ragdoll object is then
        // hidden and no longer the current instance, but it still exists for reuse.
        rig.Run(4.5f);
        Assert.Null(ragdoll.instance);
        Assert.False(first.ActiveSelf);
        // Running gives the second knock-down a pose and place of its own, so a ragdoll still
        // lying in its old pose would show as a jump.
        rig.Hold(Key.W);
        rig.Run(1f);

        var animator = rig.Player.animator!;
        var before = new Vector3[HumanBones.Count];
        for (int b = 0; b < HumanBones.Count; b++) before[b] = animator.GetBoneTransform((HumanBone)b)!.Position;
        rig.Player.TakeDamage(new DamageRecord(500f));
        Assert.Same(first, ragdoll.instance);
        Assert.True(first.ActiveSelf);
        Assert.Equal(clones, rig.World.ClonesMade);
        var map = first.GetComponentInChildren<HumanoidBody>()!.bones;
        for (int b = 0; b < HumanBones.Count; b++)
            Assert.True(Vector3.Distance(before[b], map.Get((HumanBone)b)!.Position) < 0.05f, $"{(HumanBone)b} jumped");
        // A reused body could still carry spin from its first fall, so each one must start almost
        // without rotation.
        Assert.All(first.GetComponentsInChildren<RigidBody>(), body => Assert.True(body.AngularVelocity.Length() < 1e-3f, $"{body.Name} spins"));
    }

    [Fact]
    public void A_knocked_down_character_gets_up_healed_and_walks_again()
    {
        var rig = new FootRig();
        rig.World.CreateObject("Respawn").AddComponent<CityRush.Game.Scenes.Foot.DummyRespawn>(r => { r.dummy = rig.Player; r.delay = 4f; });
        rig.Run(0.3f);
        rig.Player.TakeDamage(new DamageRecord(500f));
        // Three seconds is short of the 4 s delay, so the player is still down; another 1.2 s
        // makes 4.2 s and passes it.
        rig.Run(3f);
        Assert.True(rig.Player.isDead && rig.Player.ragdolled);
        rig.Run(1.2f);
        Assert.False(rig.Player.isDead || rig.Player.ragdolled);
        Assert.Equal(rig.Player.maxHealth, rig.Player.currentHealth);
        Assert.Null(rig.Player.GetComponent<CharacterRagdoll>()!.instance);
        rig.Hold(Key.W);
        rig.Run(1f);
        // Getting up must also give control back: the held key has to move the body, not just
        // clear the flags.
        Assert.True(rig.FlatSpeed > 2f);
    }
}
