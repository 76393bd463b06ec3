/*
 * Builds the on-foot canvas once, then keeps it current by polling the player. Build creates the
 * crosshair, bars and labels, has WeaponWheelHud build its wheel with the same canvas, and
 * attaches a FootHudView that receives the widgets and the player. From then on the view reads
 * health, stamina, equipped item and nearby actions in each OnFrame. Bars and crosshair are
 * written each time, while the two labels are first compared with what they last showed.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Character;
using com.korvane.games;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// The on-foot screen: a crosshair, health and stamina bars, the weapon and its ammunition, a hint
/// for what the action key does here, and the weapon wheel with its joystick.
/// </summary>
public static class FootHud
{
    public const string CanvasName = "OnFootCanvas";

    public sealed record Parts(ScreenCanvas Canvas, WeaponWheelHud.Parts Wheel, FootHudView View);

    public static Parts Build(World world, kvThirdPersonController player)
    {
        var canvas = CreateCanvas(world, CanvasName, sortOrder: 4);
        var cross = AddImage(canvas, "Crosshair", new Rgba(1f, 1f, 1f, 0.85f), ImageShape.Ellipse);
        cross.Rect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 6f));
        cross.takesPointer = false;
        // The fill is a child of its dark backing, so pinning the backing places both; the 2-unit
        // inset leaves a dark border around the fill.
        ImageWidget Bar(string name, float y, Rgba color)
        {
            var back = AddImage(canvas, name + "Back", new Rgba(0f, 0f, 0f, 0.5f));
            back.Rect.Pin(new Vector2(0f, 0f), new Vector2(24f, y), new Vector2(240f, 14f));
            back.takesPointer = false;
            var fill = AddImage(back, name, color);
            fill.Rect.Fill(2f, 2f, 2f, 2f);
            fill.fillMethod = FillMethod.Horizontal;
            fill.takesPointer = false;
            return fill;
        }
        var health = Bar("Health", 48f, new Rgba(0.85f, 0.2f, 0.18f));
        var stamina = Bar("Stamina", 26f, new Rgba(0.25f, 0.75f, 0.35f));
        var weapon = AddLabel(canvas, "Weapon", "", 22f, TextAlignment.BottomRight, bold: true);
        weapon.Rect.Pin(new Vector2(1f, 0f), new Vector2(-190f, 40f), new Vector2(460f, 60f));
        weapon.takesPointer = false;
        var hint = AddLabel(canvas, "Hint", "", 22f, TextAlignment.Center, bold: true);
        hint.Rect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(600f, 30f));
        hint.takesPointer = false;
        // The player must already carry an Inventory here, since the wheel is built from it.
        var wheel = WeaponWheelHud.Build(world, player.GetComponent<Inventory>()!, canvas);
        var view = canvas.Object.AddComponent<FootHudView>(v =>
        {
            v.player = player; v.health = health; v.stamina = stamina; v.weapon = weapon; v.hint = hint; v.crosshair = cross;
        });
        return new Parts(canvas, wheel, view);
    }
}

/// <summary>Keeps the on-foot screen up to date; texts are rebuilt only when what they show changes.</summary>
public sealed class FootHudView : Component
{
    public kvThirdPersonController? player;
    public ImageWidget? health, stamina, crosshair;
    public TextLabel? weapon, hint;
    /// <summary>
    /// Empty hands read as id 0, clip 0 and reserve 0, so starting at -1 forces the first frame to
    /// write the label.
    /// </summary>
    private int _shownItem = -1, _shownClip = -1, _shownReserve = -1;
    private string _shownHint = "";
    private ActionTrigger? _hintFor;
    private string _actionHint = "";

    /// <summary>The action's hint, made once per action offered.</summary>
    private string ActionHint(ActionTrigger a)
    {
        if (!ReferenceEquals(a, _hintFor)) { _hintFor = a; _actionHint = "E  " + a.actionName.ToUpperInvariant(); }
        return _actionHint;
    }

    protected override void OnFrame()
    {
        var p = player;
        if (p == null) return;
        // The floor of 1 keeps a zero maximum from dividing by zero; 60 of 120 health gives a fill
        // of 0.5.
        if (health != null) health.FillAmount = p.currentHealth / MathF.Max(1f, p.maxHealth);
        if (stamina != null) stamina.FillAmount = p.currentStamina / MathF.Max(1f, p.maxStamina);
        var item = p.GetComponent<Inventory>()?.equippedItem;
        // Comparing three numbers avoids building a string on frames where neither the item nor
        // its ammunition changed.
        int id = item?.id ?? 0, clip = item?.ammoInClip ?? 0, reserve = item?.ammoReserve ?? 0;
        if (weapon != null && (id != _shownItem || clip != _shownClip || reserve != _shownReserve))
        {
            _shownItem = id; _shownClip = clip; _shownReserve = reserve;
            // Melee items show only their name; others add ammunition, so clip 7 and reserve 21
            // end the text with "7 / 21".
            weapon.text = item == null ? "FISTS" : item.definition.Kind == ItemKind.Melee ? item.definition.Name.ToUpperInvariant()
                : $"{item.definition.Name.ToUpperInvariant()}  {clip} / {reserve}";
        }
        string h = "";
        var ladder = p.GetComponent<kvLadderAction>();
        var action = p.GetComponent<kvGenericAction>();
        // The order sets the priority: climbing first, then a ladder on offer, then any other
        // action. While customAction is set both offers are withheld, and h stays empty, which
        // clears the label below.
        if (ladder != null && ladder.isUsingLadder) h = "W / S  CLIMB";
        else if (ladder?.targetLadder != null && !p.customAction) h = "E  CLIMB THE LADDER";
        else if (action?.triggerAction != null && !p.customAction) h = ActionHint(action.triggerAction);
        if (hint != null && h != _shownHint) { _shownHint = h; hint.text = h; }
        // A player without a ShooterManager counts as not aiming, so the crosshair stays faint.
        if (crosshair != null) crosshair.Alpha = p.GetComponent<ShooterManager>()?.isAiming == true ? 1f : 0.35f;
    }
}
