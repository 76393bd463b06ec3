using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Puts the equipped weapon in the right hand (its grip in the palm, its barrel along the fingers)
/// with a copy on the body for when it is put away, and draws or hides it through a holder.
/// </summary>
public class WeaponHands : Component
{
    /// <summary>The weapon's axes in the hand's: barrel along the fingers (the hand's −Y), top along the back of the hand (+Z).</summary>
    public static readonly Quaternion HandToWeapon = MathHelpers.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    public Transform? rightHand;
    public Transform? holsterBone;
    public bool lockDrawInput;

    public SceneObject? weaponInHand { get; private set; }
    public SceneObject? holstered { get; private set; }
    public kvSimpleHolder? holder { get; private set; }
    public ShooterWeapon? shooter { get; private set; }
    public MeleeWeapon? melee { get; private set; }
    public InventoryItem? item { get; private set; }
    /// <summary>The weapon is drawn (in the hand and usable).</summary>
    public bool isWeaponOut => holder != null && holder.equipped;
    /// <summary>Where the palm is, in the hand bone's axes.</summary>
    public Vector3 palmOffset = new(0f, -0.085f, 0.01f);

    protected override void OnWake()
    {
        var animator = GetComponent<Animator>();
        rightHand ??= animator?.GetBoneTransform(HumanBone.RightHand);
        holsterBone ??= animator?.GetBoneTransform(HumanBone.Chest);
    }

    public void Build(InventoryItem it)
    {
        Clear();
        if (rightHand == null) { Log.Warning($"'{Name}' has no right hand; '{it}' is carried but not shown"); return; }
        item = it;
        var w = WeaponFactory.Build(World, it);
        w.Transform.SetParent(rightHand, keepWorldPose: false);
        w.Transform.SetLocalPose(palmOffset, HandToWeapon);
        SetLayer(w.Transform, Object.Layer);
        weaponInHand = w;
        shooter = w.GetComponent<ShooterWeapon>();
        melee = w.GetComponent<MeleeWeapon>();
        if (holsterBone != null)
        {
            var prop = WeaponFactory.Model(World, it.definition);
            prop.Transform.SetParent(holsterBone, keepWorldPose: false);
            bool small = it.id is ItemCatalog.Pistol or ItemCatalog.CombatKnife;
            prop.Transform.SetLocalPose(small ? new Vector3(0.2f, -0.2f, 0f) : new Vector3(0.08f, 0.12f, -0.14f),
                small ? MathHelpers.RotationFromEuler(90f, 0f, 0f) : MathHelpers.RotationFromEuler(0f, 0f, 40f) * MathHelpers.RotationFromEuler(-90f, 0f, 0f));
            SetLayer(prop.Transform, Object.Layer);
            holstered = prop;
        }
        var h = Object.AddChild("Holder").AddComponent<kvSimpleHolder>(k =>
        {
            k.holderObject = weaponInHand; k.weaponObject = holstered; k.equipDelay = 0.3f; k.equipOnStart = true;
        });
        holder = h;
        // drawn from the body: in the hand once the draw is over
        weaponInHand.SetActive(false);
    }

    public void Clear()
    {
        if (weaponInHand != null) World.Destroy(weaponInHand);
        if (holstered != null) World.Destroy(holstered);
        if (holder != null) World.Destroy(holder.Object);
        weaponInHand = holstered = null;
        holder = null; shooter = null; melee = null; item = null;
    }

    /// <summary>Puts the weapon away or draws it again at once.</summary>
    public void ToggleDrawHide()
    {
        if (lockDrawInput || holder == null) return;
        if (holder.equipped) holder.UnequipWeaponImmediatly(); else holder.EquipWeaponImmediatly();
    }

    public void HideImmediately() { if (holder != null && holder.equipped) holder.UnequipWeaponImmediatly(); }

    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
