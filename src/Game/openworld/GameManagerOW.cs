using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>
/// The open-world registry: the scene objects used when the player moves between the on-foot
/// character, the cars, the bike and the helicopter, reached through <see cref="Instance"/>. Its
/// first frame makes it the registry, replacing any earlier one (the last to start wins), and the
/// field is kept when it is destroyed.
/// </summary>
public sealed partial class GameManagerOW : Component
{
    /// <summary>Scene configuration; nothing reads it.</summary>
    public SceneObject? aiParent;
    /// <summary>Scene configuration; nothing reads it.</summary>
    public int h_exit;
    public static GameManagerOW? Instance;
    public SceneObject? onFootPlayer;
    public SceneObject? onFootCamera;
    /// <summary>Weapons and the aim interface, hidden while driving a boarded car.</summary>
    public SceneObject? onFootComponents;
    public SceneObject? carCamera;
    public SceneObject? carCanvas;
    /// <summary>Door button for the player's own car.</summary>
    public SceneObject? enterPDoor;
    /// <summary>Door button for traffic cars.</summary>
    public SceneObject? enterTdoor;
    /// <summary>Scene configuration; nothing reads it.</summary>
    public CityRush.Engine.Animation.AnimatorController? onFootMainAnimator;
    public SceneObject? helicopterObject;
    public SceneObject? helicopterCanvas;
    public SceneObject? helicopterCamera;
    public SceneObject? helicopterEnterDoor;
    /// <summary>Full-screen black cover.</summary>
    public SceneObject? blackPanel;
    /// <summary>On-foot overlay, shown only while on foot.</summary>
    public SceneObject? fieldOfView;
    /// <summary>Where the character is put when it leaves a vehicle; set by every entry.</summary>
    public Transform? exitTransform;
    /// <summary>The vehicle last entered; set by every entry.</summary>
    public SceneObject? currentCar;
    /// <summary>Roaming characters, shown and hidden by distance.</summary>
    public List<SceneObject> ai = new();

    protected override void OnFirstFrame() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
}
