/*
 * Uses reflection to guard how the extension's kv classes are interleaved with the package's
 * classes. Links lists pairs of a class and its direct parent, and Overrides lists the methods a
 * kv class must replace; each table feeds one theory, row by row. No object is created and no game
 * code runs, so a failure means that a declaration changed, not a behaviour. A change to the
 * inheritance chain or to an overridden method needs a matching change in these tables.
 */
using System.Reflection;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

/// <summary>The extension's classes sit between the character package's layers, and every step they
/// replace is one the package layer lets them replace.</summary>
public class ClassChainTests
{
    /// <summary>
    /// Each row is a class followed by its immediate parent. The tree forks in two places:
    /// CharacterMotor and AIMotor both sit on CharacterCore, and MeleeAI and ShooterAI both sit on
    /// kvControlAICombat.
    /// </summary>
    public static TheoryData<Type, Type> Links => new()
    {
        { typeof(kvHealthController), typeof(CharacterHealth) },
        { typeof(CharacterCore), typeof(kvHealthController) },
        { typeof(CharacterMotor), typeof(CharacterCore) },
        { typeof(kvThirdPersonMotor), typeof(CharacterMotor) },
        { typeof(CharacterAnimation), typeof(kvThirdPersonMotor) },
        { typeof(kvThirdPersonAnimator), typeof(CharacterAnimation) },
        { typeof(CharacterControl), typeof(kvThirdPersonAnimator) },
        { typeof(kvThirdPersonController), typeof(CharacterControl) },
        { typeof(kvThirdPersonInput), typeof(CharacterInput) },
        { typeof(MeleeInput), typeof(kvThirdPersonInput) },
        { typeof(kvMeleeCombatInput), typeof(MeleeInput) },
        { typeof(ShooterInput), typeof(kvMeleeCombatInput) },
        { typeof(kvShooterMeleeInput), typeof(ShooterInput) },
        { typeof(kvSimpleHolder), typeof(WeaponHolder) },
        { typeof(kvThirdPersonCamera), typeof(OrbitCamera) },
        { typeof(kvLadderAction), typeof(LadderClimb) },
        { typeof(kvTriggerLadderAction), typeof(LadderTrigger) },
        { typeof(kvGenericAction), typeof(GenericActionRunner) },
        { typeof(kvShooterWeapon), typeof(ShooterWeapon) },
        { typeof(AIMotor), typeof(CharacterCore) },
        { typeof(kvAIMotor), typeof(AIMotor) },
        { typeof(ControlAI), typeof(kvAIMotor) },
        { typeof(kvControlAI), typeof(ControlAI) },
        { typeof(CombatAI), typeof(kvControlAI) },
        { typeof(kvControlAICombat), typeof(CombatAI) },
        { typeof(MeleeAI), typeof(kvControlAICombat) },
        { typeof(ShooterAI), typeof(kvControlAICombat) },
        { typeof(kvControlAIShooter), typeof(ShooterAI) },
        { typeof(kvAIShooterManager), typeof(AIShooterManager) },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_class_derives_directly_from_the_layer_below(Type type, Type expectedBase)
    {
        // BaseType is the immediate parent only, so a class slipped in between two layers fails
        // here even though the inheritance would still hold.
        Assert.Equal(expectedBase, type.BaseType);
        bool extension = type.Name.StartsWith("kv", StringComparison.Ordinal);
        // The comparison works both ways: a kv name outside the extension's namespace fails, and
        // so does a class inside it without the prefix.
        Assert.Equal(extension, type.Namespace == "com.korvane.games");
        // The layers derive from each other alternately, so they have to share an assembly.
        // Splitting them would need two assemblies that refer to each other.
        Assert.Equal(typeof(CharacterHealth).Assembly, type.Assembly);
    }

    /// <summary>
    /// Names written as plain strings are not checked by the compiler, so renaming one of those
    /// methods shows up only when this test fails.
    /// </summary>
    public static TheoryData<Type, string> Overrides => new()
    {
        { typeof(kvHealthController), nameof(CharacterHealth.ChangeMaxHealth) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.Init) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.AirControl) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.JumpFwdCondition) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.CheckGround) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.ControlCapsuleHeight) },
        { typeof(kvThirdPersonMotor), nameof(CharacterMotor.RotateToDirection) },
        { typeof(kvThirdPersonMotor), "CheckFallDamage" },
        { typeof(kvThirdPersonAnimator), nameof(CharacterAnimation.DeadAnimation) },
        { typeof(kvThirdPersonInput), "OnWake" },
        { typeof(kvThirdPersonInput), nameof(CharacterInput.JumpInput) },
        { typeof(kvThirdPersonInput), nameof(CharacterInput.RollConditions) },
        { typeof(kvMeleeCombatInput), nameof(MeleeInput.InputHandle) },
        { typeof(kvMeleeCombatInput), nameof(MeleeInput.MeleeAttackConditions) },
        { typeof(kvLadderAction), nameof(LadderClimb.EnterLadderInput) },
        { typeof(kvLadderAction), nameof(LadderClimb.TriggerEnterLadder) },
        { typeof(kvGenericAction), nameof(GenericActionRunner.CheckForTriggerAction) },
        { typeof(kvSimpleHolder), "OnFirstFrame" },
        { typeof(kvShooterWeapon), nameof(ShooterWeapon.UseSupportHandIK) },
        { typeof(kvAIMotor), nameof(AIMotor.UpdateAI) },
        { typeof(kvAIMotor), nameof(AIMotor.AnimatorMoveStep) },
        { typeof(kvAIMotor), nameof(AIMotor.LateUpdateAI) },
        { typeof(kvControlAI), nameof(ControlAI.Init) },
        { typeof(kvControlAIShooter), nameof(ShooterAI.UpdateShooterAnimator) },
        { typeof(kvControlAIShooter), nameof(ShooterAI.CheckCanAiming) },
        { typeof(kvAIShooterManager), nameof(AIShooterManager.Init) },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Each_replaced_step_is_virtual_in_a_package_layer_and_overridden_here(Type type, string method)
    {
        // DeclaredOnly leaves out inherited methods. Without it a class that replaces nothing
        // would still appear to have the method.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var own = type.GetMethods(flags).Where(m => m.Name == method).ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(own);
        // Overloads share a name, so each one the class declares has to pass as an override.
        foreach (var m in own)
        {
            // GetBaseDefinition walks up to the class that first declared the method. For a method
            // hidden with new, or newly introduced, it returns the method itself, and the
            // declaring type is then the class under test.
            var root = m.GetBaseDefinition();
            Assert.NotEqual(type, root.DeclaringType); // an override, not a new method
            Assert.True(root.IsVirtual);
            // the step it replaces belongs to a package layer (or the engine), never to another extension class
            var overridden = type.BaseType!.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .First(b => b.Name == method && b.GetParameters().Select(p => p.ParameterType).SequenceEqual(m.GetParameters().Select(p => p.ParameterType)));
            // The lookup starts at the parent and matches parameter types, so it finds the
            // implementation being replaced. A sealed override is still virtual but also final,
            // hence both tests.
            Assert.True(overridden.IsVirtual && !overridden.IsFinal, $"{overridden.DeclaringType!.Name}.{method} must stay overridable");
            // This catches a kv implementation inherited through a package layer. For example,
            // kvThirdPersonAnimator replacing a step that CharacterAnimation merely inherits from
            // kvThirdPersonMotor would fail, because the declaring type is neither a package class
            // nor the direct parent.
            Assert.False(overridden.DeclaringType!.Name.StartsWith("kv", StringComparison.Ordinal) && overridden.DeclaringType != type.BaseType,
                $"{type.Name}.{method} replaces another extension class's step");
        }
    }
}
