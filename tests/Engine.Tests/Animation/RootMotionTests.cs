/*
 * Checks the two ways an animator moves its whole character: root motion taken from a clip, and
 * target matching that steers the character or one hand onto a goal. Root motion is applied to the
 * transform, or handed to an IRootMotionReceiver on the same object, which then decides what to do
 * with it. Matching works inside a window of normalised time, and MatchTarget may be called again
 * each frame with the same goal or a new one. The clips in the matching tests bring no travel of
 * their own, so movement there comes from matching. Steps last an eighth of a second.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class RootMotionTests
{
    /// <summary>1 m forward and a quarter turn over each 1 s loop.</summary>
    private static Animator Walker(World w, bool apply)
    {
        var clip = Hold("Walk", 0f, length: 1f, loop: true);
        // The keys carry the root 1 m along +Z in 1 s, so a step is worth 0.125 m.
        clip.KeyRoot(0f, Vector3.Zero).KeyRoot(1f, new Vector3(0f, 0f, 1f));
        var c = new AnimatorController();
        c.BaseLayer.AddState("Walk", clip);
        var a = Character(w, c);
        a.applyRootMotion = apply;
        return a;
    }

    private sealed class Mover : Component, IRootMotionReceiver
    {
        public Vector3 total;
        public int calls;
        /// <summary>
        /// deltaPosition holds the motion of the current step, so the total has to be summed up
        /// call by call. The transform is left alone.
        /// </summary>
        public void OnRootMotion(Animator animator) { total += animator.deltaPosition; calls++; }
    }

    [Fact]
    public void Root_motion_moves_the_character_along_its_own_heading_across_loops()
    {
        var w = NewWorld();
        var a = Walker(w, apply: true);
        // The clip moves along its own +Z, which this heading turns into world +X.
        a.Transform.Rotation = MathHelpers.RotationFromEuler(0f, 90f, 0f); // facing +X
        // The run passes two loop ends. A root that jumped back to its first key there would
        // finish at 0.5 m instead of 2.5.
        for (int i = 0; i < 20; i++) w.Step(Dt); // 2.5 loops
        AssertNear(new Vector3(2.5f, 0f, 0f), a.Transform.Position, 1e-4f);
        // The expected X works out as 1 / 0.125 / 8 = 1.
        AssertNear(new Vector3(1f / Dt * 1f / 8f, 0f, 0f) * (1f / 1f), a.velocity, 1e-3f); // 1 m/s
    }

    [Fact]
    public void Without_apply_root_motion_the_character_stays_and_a_receiver_takes_the_motion_instead()
    {
        var w = NewWorld();
        var still = Walker(w, apply: false);
        for (int i = 0; i < 8; i++) w.Step(Dt);
        Assert.Equal(Vector3.Zero, still.Transform.Position);

        var w2 = NewWorld();
        var taken = Walker(w2, apply: true);
        var mover = taken.Object.AddComponent<Mover>();
        for (int i = 0; i < 8; i++) w2.Step(Dt);
        Assert.Equal(Vector3.Zero, taken.Transform.Position); // the receiver decides; it moved nothing
        AssertNear(new Vector3(0f, 0f, 1f), mover.total, 1e-4f);
        // One call per step: 8 × 0.125 m gives the 1 m total.
        Assert.Equal(8, mover.calls);
    }
}

public class TargetMatchingTests
{
    /// <summary>
    /// The clip holds one pose and has no root keys. At the default length of 1 s, normalised time
    /// equals seconds.
    /// </summary>
    private static Animator Boarder(World w, float length = 1f)
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Board", Hold("Board", 0f, length: length));
        return Character(w, c);
    }

    [Fact]
    public void Matching_leaves_the_character_before_the_window_and_lands_it_on_the_goal_at_the_window_end()
    {
        var w = NewWorld();
        var a = Boarder(w);
        var goal = new Vector3(2f, 0.5f, 3f);
        var goalRotation = MathHelpers.RotationFromEuler(0f, 90f, 0f);
        var positions = new List<Vector3>();
        // The second step brings the time to 0.25, where the window opens, and the sixth to 0.75,
        // where it closes. The later steps show that asking again after the window does not
        // disturb a character that has arrived.
        for (int frame = 0; frame < 10; frame++)
        {
            // as boarding code does: every frame, while the clip plays, ask again
            a.MatchTarget(goal, goalRotation, MatchBodyPart.Root, MatchWeights.Full, 0.25f, 0.75f);
            w.Step(Dt);
            positions.Add(a.Transform.Position);
            float t = a.GetCurrentState(0).normalizedTime;
            if (t < 0.25f) Assert.Equal(Vector3.Zero, a.Transform.Position);
            if (t >= 0.75f)
            {
                AssertNear(goal, a.Transform.Position, 1e-4f);
                // A quaternion and its negative are the same rotation, so the sign of the dot
                // product is dropped.
                Assert.True(MathF.Abs(Quaternion.Dot(goalRotation, a.Transform.Rotation)) > 0.99999f);
            }
        }
        // steady approach: each frame in the window covers part of the gap, none overshoots
        for (int i = 1; i < positions.Count; i++)
            Assert.True(Vector3.Distance(positions[i], goal) <= Vector3.Distance(positions[i - 1], goal) + 1e-5f);
        // False even though the request was repeated in the last frame, because the window is over
        // by then.
        Assert.False(a.isMatchingTarget);
    }

    [Fact]
    public void Weights_choose_which_axes_are_matched()
    {
        var w = NewWorld();
        var a = Boarder(w);
        a.Transform.Position = new Vector3(0f, 0f, 0f);
        a.MatchTarget(new Vector3(5f, 1f, 5f), MathHelpers.RotationFromEuler(0f, 45f, 0f), MatchBodyPart.Root,
            new MatchWeights(new Vector3(0f, 1f, 0f), 0f), 0f, 0.5f);
        // The window closes after four steps; two more show that the result holds. Height alone
        // has weight, so X, Z and the rotation keep their starting values.
        for (int i = 0; i < 6; i++) w.Step(Dt);
        AssertNear(new Vector3(0f, 1f, 0f), a.Transform.Position, 1e-4f);
        Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
    }

    [Fact]
    public void A_goal_that_moves_during_the_window_is_still_reached_and_bad_goals_are_ignored()
    {
        var w = NewWorld();
        var a = Boarder(w);
        // The NaN goal is refused at the call, so no match starts and the later requests begin
        // from a clean state.
        a.MatchTarget(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, MatchBodyPart.Root, MatchWeights.Full, 0f, 1f);
        Assert.False(a.isMatchingTarget);
        Assert.Equal(1, Warnings(w, "not a number"));
        for (int frame = 0; frame < 8; frame++)
        {
            // The goal moves 0.1 m a frame, so each step must work from the newest one. Frame 7
            // ends at 8 × 0.125 = 1, the end of the window, with the seat at (0.7, 0, 1).
            var seat = new Vector3(frame * 0.1f, 0f, 1f); // the seat drifts
            a.MatchTarget(seat, Quaternion.Identity, MatchBodyPart.Root, MatchWeights.Full, 0f, 1f);
            w.Step(Dt);
            if (frame == 7) AssertNear(seat, a.Transform.Position, 1e-4f);
        }
    }

    [Fact]
    public void Matching_a_hand_moves_the_root_so_that_the_hand_lands()
    {
        var w = NewWorld();
        var body = ProceduralHumanoid.Build(w, "Rider", Vector3.Zero);
        var c = new AnimatorController();
        // The clip has no keys, so the arm keeps its rest pose and the hand can get to the goal
        // only if the whole body moves.
        c.BaseLayer.AddState("Reach", new MotionClip("Reach", 1f));
        var a = body.GetComponent<Animator>()!;
        a.controller = c;
        var goal = new Vector3(1f, 1.2f, 2f);
        for (int i = 0; i < 8; i++)
        {
            // Position counts fully and rotation not at all, so the root is shifted by the gap
            // between hand and goal. The window ends after four of the eight steps, and the hand
            // must still be there at the last.
            a.MatchTarget(goal, Quaternion.Identity, MatchBodyPart.RightHand, new MatchWeights(Vector3.One, 0f), 0f, 0.5f);
            w.Step(Dt);
        }
        AssertNear(goal, a.GetBoneTransform(HumanBone.RightHand)!.Position, 1e-3f);
    }
}
