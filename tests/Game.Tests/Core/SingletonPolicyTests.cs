/*
 * Runs one small component through each singleton policy and checks who holds the static field,
 * which copies remain and what a scene load leaves behind. The component claims the field as it
 * wakes and releases it as it is destroyed, so the results come from Singleton alone, without a
 * game manager's own behaviour.
 */
using CityRush.Engine.Core;

namespace CityRush.Game.Tests.Core;

public class SingletonPolicyTests : GameTestWorld
{
    private sealed class Manager : Component
    {
        public static Manager? instance;
        public SingletonPolicy policy;
        /// <summary>
        /// The claim reads the policy here, so a copy needs its policy set before it wakes; the
        /// tests do that in the AddComponent callback.
        /// </summary>
        protected override void OnWake() => Singleton.Claim(ref instance, this, policy);
        protected override void OnDestroy() => Singleton.Release(ref instance, this);
    }

    /// <summary>
    /// The field is static and outlives a test, so it is emptied both before and after each row.
    /// </summary>
    public SingletonPolicyTests() => Manager.instance = null;

    public override void Dispose()
    {
        Manager.instance = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(SingletonPolicy.Kept, false, true, false)]
    [InlineData(SingletonPolicy.Replaces, true, true, false)]
    [InlineData(SingletonPolicy.Destroyed, false, false, false)]
    [InlineData(SingletonPolicy.SurvivesLoads, false, false, true)]
    public void A_second_copy_is_handled_as_its_policy_says(SingletonPolicy policy, bool secondIsInstance, bool secondStays, bool survives)
    {
        World.Scenes.Register("A", w => { });
        World.Scenes.Register("B", w => { });
        World.Scenes.Load(0);
        var first = World.CreateObject("First").AddComponent<Manager>(m => m.policy = policy);
        var second = World.CreateObject("Second").AddComponent<Manager>(m => m.policy = policy);
        Frame();

        // Only Replaces hands the field to the second copy. Under Destroyed and SurvivesLoads the
        // second object must also be gone after the one frame run above.
        Assert.Same(secondIsInstance ? second : first, Manager.instance);
        Assert.Equal(secondStays, !second.Object.IsDestroyed);

        World.Scenes.Load(1);

        Assert.Equal(survives, !first.Object.IsDestroyed);
        Assert.Equal(survives, Singleton.IsLive(Manager.instance));
        if (!survives) Assert.Null(Manager.instance); // a destroyed manager lets go of the field
    }
}
