/*
 * Checks how an animator stacks layers: blending by weight, masking by bone, leaving unkeyed bones
 * to the pose below, and running a separate state on each layer. A test builds a character with
 * two layers, steps the world so that the pose is evaluated, and then reads the yaw of the Arm and
 * Leg bones. A new weight shows in the bones after the next step, so w.Step comes between a change
 * and its check.
 */
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class LayerTests
{
    /// <summary>
    /// Both layers key arm and leg, the lower at 0 degrees and Upper at 90, so a bone's yaw shows
    /// how much of Upper reached it: weight 0.5 gives 45.
    /// </summary>
    private static Animator Make(World w, BoneMask? mask, float weight)
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Base", Hold("Base", 0f, legYaw: 0f));
        var upper = c.AddLayer("Upper", weight, mask);
        upper.AddState("Aim", Hold("Aim", 90f, legYaw: 90f));
        return Character(w, c);
    }

    [Fact]
    public void A_layer_lays_its_pose_over_the_one_below_by_its_weight()
    {
        var w = NewWorld();
        var a = Make(w, null, 0.5f);
        w.Step(Dt);
        Assert.Equal(45f, Yaw(Bone(a, "Arm")), 2);
        a.SetLayerWeight(a.GetLayerIndex("Upper"), 1f);
        w.Step(Dt);
        Assert.Equal(90f, Yaw(Bone(a, "Arm")), 2);
        a.SetLayerWeight(1, 0f);
        w.Step(Dt);
        Assert.Equal(0f, Yaw(Bone(a, "Arm")), 2);
    }

    [Fact]
    public void A_mask_keeps_the_layer_off_the_bones_it_leaves_out()
    {
        var w = NewWorld();
        // Upper turns the leg to 90 as well, so the leg stays at 0 below because of the mask, not
        // for want of a key.
        var a = Make(w, new BoneMask().Include("Arm"), 1f);
        w.Step(Dt);
        Assert.Equal(90f, Yaw(Bone(a, "Arm")), 2);
        Assert.Equal(0f, Yaw(Bone(a, "Leg")), 2);
    }

    [Fact]
    public void Bones_a_layer_does_not_key_keep_the_pose_below_and_the_first_layer_ignores_its_weight()
    {
        var c = new AnimatorController();
        c.BaseLayer.defaultWeight = 0f; // the first layer always counts fully
        c.BaseLayer.AddState("Base", Hold("Base", 30f, legYaw: 30f));
        c.AddLayer("Arms").AddState("Wave", Hold("Wave", 90f)); // keys the arm only
        var w = NewWorld();
        var a = Character(w, c);
        w.Step(Dt);
        Assert.Equal(90f, Yaw(Bone(a, "Arm")), 2);
        Assert.Equal(30f, Yaw(Bone(a, "Leg")), 2);
        a.SetLayerWeight(0, 0.3f);
        a.SetLayerWeight(1, float.NaN); // refused, logged
        // Still the weight that AddLayer gave without a weight argument, which is 1.
        Assert.Equal(1f, a.GetLayerWeight(1));
        Assert.Equal(1, Warnings(w, "weight NaN"));
    }

    [Fact]
    public void Layers_play_their_own_states_and_report_them()
    {
        var w = NewWorld();
        var a = Make(w, BoneMask.UpperBody(), 1f);
        w.Step(Dt);
        Assert.Equal(2, a.layerCount);
        Assert.Equal("Upper", a.GetLayerName(1));
        Assert.Equal("Aim", a.GetCurrentState(1).Name);
        Assert.Equal("Base", a.GetCurrentState(0).Name);
        // An unknown layer name gives -1 instead of an exception.
        Assert.Equal(-1, a.GetLayerIndex("Legs"));
    }
}
