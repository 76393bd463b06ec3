/*
 * Turns a drag angle into one of ten slots and, on release, into a click on that slot's object.
 * During a drag the joystick calls OpenWheel, then UpdateWheelRotation for each move; letting go
 * passes currentSelectedIndex to SimulateClick and runs CloseWheel as a routine. The selection
 * therefore lives here between those calls and outlasts the drag. The button toggles work on the
 * same wheel object but keep their own flags, and the time-scale routine touches none of this
 * state.
 */
using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Platform.Tweening;

namespace CityRush.Game;

/// <summary>
/// The on-foot HUD's radial weapon wheel: ten slots round a circle, the one under the drag direction
/// highlighted with its description shown, and a click sent to that slot's equipment slot when the
/// player lets go. Also plain open, close and toggle operations for buttons, and a routine that eases
/// the game's time scale to a target.
/// </summary>
public sealed class WeaponWheel : Component
{
    public static WeaponWheel? instance;

    public SceneObject? weaponWheel;
    public SceneObject?[] yellowImages = Array.Empty<SceneObject?>();
    public SceneObject?[] selectables = Array.Empty<SceneObject?>();
    public string[] weaponInforms = Array.Empty<string>();
    public TextLabel? weaponInformText;
    /// <summary>Kept for the scene's layout; nothing reads it.</summary>
    public ScreenRect? wheelBg;
    private bool weapon;
    public int currentSelectedIndex;
    /// <summary>
    /// Starts at -1, which no slot has, so the first slot found writes its description even when it
    /// is slot 0.
    /// </summary>
    private int lastSelectedIndex = -1;
    private bool click;

    /// <summary>The slot of each sector of the wheel (degrees counter-clockwise from the right, bounds exclusive).</summary>
    public static int SlotForAngle(float a)
    {
        // The sectors leave gaps: 40° or exactly 80° matches no test and falls through to -1.
        if (a > 10f && a < 35f) return 2;
        if (a > 45f && a < 80f) return 1;
        if (a > 80f && a < 115f) return 0;
        if (a > 120f && a < 150f) return 6;
        if (a > 150f && a < 190f) return 5;
        if (a > 190f && a < 235f) return 4;
        if (a > 240f && a < 265f) return 3;
        if (a > 275f && a < 305f) return 9;
        if (a > 320f && a < 340f) return 8;
        // This sector spans the 0° wrap, so it needs "or" where the others use "and": 350° and 3°
        // both give slot 7.
        if (a > 340f || a < 5f) return 7;
        return -1;
    }

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroy()
    {
        // Cleared only by the current holder, so destroying another wheel leaves the reference
        // intact.
        if (instance == this) instance = null;
    }

    public void OpenWheel()
    {
        if (weaponWheel == null) return;
        weaponWheel.SetActive(true);
        weaponWheel.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.BackOut);
    }

    public IEnumerator CloseWheel()
    {
        if (weaponWheel == null) yield break;
        weaponWheel.Transform.ScaleTo(0f, 0.5f).SetEase(Ease.BackIn);
        // Waits as long as the scale tween lasts, so the shrinking is seen before the object is
        // hidden.
        yield return CityRush.Engine.Timing.Wait.Seconds(0.5f);
        weaponWheel.SetActive(false);
    }

    public void OpenWeapons()
    {
        weaponWheel?.SetActive(!weapon);
        weapon = !weapon;
    }

    public void OnClick()
    {
        if (weaponWheel == null) return;
        if (click)
        {
            weaponWheel.Transform.LocalScale = Vector3.Zero;
            click = false;
            weaponWheel.SetActive(false);
        }
        else
        {
            weaponWheel.Transform.LocalScale = Vector3.One;
            weaponWheel.SetActive(true);
            click = true;
        }
    }

    public void OnClickShop()
    {
        if (weaponWheel != null) weaponWheel.Transform.LocalScale = Vector3.Zero;
    }

    public void UpdateWheelRotation(float angle)
    {
        // Brings the joystick's -180..180 range into 0..360: -60 becomes 300, which is slot 9.
        float a = (angle + 360f) % 360f;
        Log.Info(a.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var y in yellowImages) y?.SetActive(false);
        int slot = SlotForAngle(a);
        // In a gap no slot stays highlighted, yet currentSelectedIndex keeps the last slot, and a
        // release there still clicks it.
        if (slot < 0) return;
        if (slot < yellowImages.Length) yellowImages[slot]?.SetActive(true);
        if (slot != lastSelectedIndex)
        {
            currentSelectedIndex = lastSelectedIndex = slot;
            UpdateWeaponInforMantion();
        }
    }

    public void UpdateWeaponInforMantion()
    {
        if (weaponInformText == null) return;
        if (currentSelectedIndex < 0 || currentSelectedIndex >= weaponInforms.Length)
        {
            // The label keeps its previous text in this case.
            Log.Warning($"WeaponWheel: no description for slot {currentSelectedIndex}");
            return;
        }
        weaponInformText.text = weaponInforms[currentSelectedIndex];
    }

    public void SimulateClick(int buttonNumber)
    {
        Log.Info(buttonNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (buttonNumber < 0 || buttonNumber >= selectables.Length || selectables[buttonNumber] == null)
        {
            Log.Warning($"WeaponWheel: no equipment slot at {buttonNumber}");
            return;
        }
        PointerEvents.Send(selectables[buttonNumber], PointerEventType.Click, new PointerEvent(PointerEvent.SyntheticId, Vector2.Zero));
    }

    public IEnumerator TimeTrans(float targetTime)
    {
        yield return null;
        Time.TimeScale = 1f;
        float t = 0f;
        while (t < 0.7f)
        {
            // Linear in t: with a target of 0.2, t = 0.35 gives 1 - 0.8 * 0.5 = 0.6.
            Time.TimeScale = 1f + (targetTime - 1f) * MathF.Min(t / 0.7f, 1f);
            t += Time.FrameTime;
            yield return null;
        }
        // The loop's last step uses a t below 0.7, so the exact target is set here.
        Time.TimeScale = targetTime;
    }
}
