namespace Zeffrin;

/// <summary>How the helicopter is flown: keyboard and mouse, or the on-screen stick and buttons.</summary>
public enum ControllerType { KeyboardMouse = 0, Mobile = 1 }

/// <summary>Which camera shows the flight: from the cockpit or chasing behind.</summary>
public enum CameraType { Interior_FPS = 0, Outdoor_TPS = 1 }

/// <summary>Arcade eases the helicopter to a height the lift sets; Simulator pushes it with the lift.</summary>
public enum HelicopterGameType { Arcade = 0, Simulator = 1 }

/// <summary>What a radar icon stands for.</summary>
public enum RadarTargetType { Rock = 0, Building = 1, Collactable_Ammo = 2, Collactable_Gas = 3, Enemy = 4 }

/// <summary>What a pickup refills.</summary>
public enum CollactableType { Gasoline = 0, AmmoMachinegun = 1, AmmoMissile = 2 }

/// <summary>The tags helicopter combat reads on colliders.</summary>
public static class HeliTags
{
    /// <summary>The helicopter's root: what triggers and vehicle switching look for.</summary>
    public const string Player = "HelicopterPlayer";
    /// <summary>The helicopter's outer hull (child 2): what pickups and enemy missiles hit.</summary>
    public const string Hull = "Helicopter";
    public const string Ground = "Ground";
    /// <summary>Only the helicopter's ground enemies carry it; on-foot enemies have their own tag.</summary>
    public const string Enemy = "Enemy";
    public const string Collapsable = "Collapsable";

    private static readonly string[] PlayerVehicleTags = ["Player", "PlayerCharacter", "BikePlayer", Player, "MonsterPlayer"];

    /// <summary>True for the player's own vehicles and character (by the root's tag).</summary>
    public static bool IsPlayerVehicle(CityRush.Engine.Core.SceneObject obj) =>
        Array.IndexOf(PlayerVehicleTags, obj.Transform.Root.Object.Tag) >= 0;
}
