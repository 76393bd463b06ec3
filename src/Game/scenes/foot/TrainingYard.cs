using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Character;
using CityRush.Game.Scenes.City;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// A training yard for the player on foot, laid out from an origin facing +Z and kept to the origin's
/// left (+x locally), so the lane on the other side stays free for driving: a row of shooting targets
/// at the far end, two sparring dummies, a tower with a ladder to its roof, a low wall with a vault,
/// and a glowing pad that rewinds whoever steps on it.
/// </summary>
public static class TrainingYard
{
    public sealed record Layout(Vector3 Origin, List<TargetBoard> Targets, List<kvThirdPersonController> Dummies,
        kvTriggerLadderAction Ladder, ActionTrigger Vault, TPSRewindTrigger Rewind, Vector3 TowerRoof);

    private static readonly Material Concrete = Material.Lit(new Color(0.62f, 0.62f, 0.6f), "YardConcrete");
    private static readonly Material Wood = Material.Lit(new Color(0.6f, 0.45f, 0.28f), "YardWood");
    private static readonly Material Red = Material.Lit(new Color(0.85f, 0.15f, 0.12f), "YardRed");
    private static readonly Material White = Material.Lit(new Color(0.95f, 0.95f, 0.93f), "YardWhite");
    private static readonly Material Steel = Material.Lit(new Color(0.4f, 0.42f, 0.45f), "YardSteel");
    private static readonly Material Glow = Material.Unlit(new Color(0.3f, 0.85f, 1f), "RewindGlow");

    /// <summary>Builds the yard; <paramref name="origin"/> is its near edge's middle, the targets 14 m further.</summary>
    public static Layout Build(World world, Vector3 origin, float headingDegrees = 0f)
    {
        var rotation = MathHelpers.RotationFromEuler(0f, headingDegrees, 0f);
        Vector3 At(float x, float z, float y = 0f) => origin + Vector3.Transform(new Vector3(x, y, z), rotation);
        var root = world.CreateObject("Training Yard"); // at the world origin: its parts are placed in world coordinates

        // shooting targets: red and white boards on posts
        var targets = new List<TargetBoard>();
        for (int i = 0; i < 4; i++)
        {
            var at = At(1.5f + i * 2f, 14f);
            var t = world.CreateObject("Target" + (i + 1), at);
            t.Transform.Rotation = rotation;
            t.Layer = CharacterLayers.Character;
            var post = t.AddChild("Post", new Vector3(0f, 0.6f, 0f));
            post.Transform.LocalScale = new Vector3(0.1f, 1.2f, 0.1f);
            post.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = Steel; });
            var board = t.AddChild("Board", new Vector3(0f, 1.2f, 0f));
            board.Layer = CharacterLayers.Character;
            board.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.9f, 1.1f, 0.06f); b.Center = new Vector3(0f, 0.55f, 0f); });
            Ring(board, 0.9f, White, 0.55f, 0.03f);
            Ring(board, 0.62f, Red, 0.55f, 0.035f);
            Ring(board, 0.34f, White, 0.55f, 0.04f);
            Ring(board, 0.14f, Red, 0.55f, 0.045f);
            var health = t.AddComponent<kvHealthController>(h => h.maxHealth = 60f);
            targets.Add(t.AddComponent<TargetBoard>(b => { b.health = health; b.board = board.Transform; }));
        }

        // sparring dummies: people who stand still and take blows
        var dummies = new List<kvThirdPersonController>();
        for (int i = 0; i < 2; i++)
        {
            var d = CharacterBuilder.BuildCharacter(world, "Dummy" + (i + 1), At(1.8f + i * 1.8f, 5.5f), headingDegrees + 180f, CharacterLook.Variant(i + 1));
            // a combo and a heavy blow put one down; it gets up again a few seconds later
            d.maxHealth = 120f;
            d.healthRecovery = 10f;
            world.CreateObject("Dummy" + (i + 1) + "Respawn").AddComponent<DummyRespawn>(r => r.dummy = d);
            dummies.Add(d);
        }

        // the tower with its ladder on the near face
        const float towerHeight = 4.5f;
        var towerCenter = At(6.5f, 8f);
        DistrictKit.Block(root, "Tower", towerCenter, new Vector3(4f, towerHeight, 4f), Concrete, headingDegrees);
        DistrictKit.Block(root, "TowerParapet", At(6.5f, 9.8f, towerHeight), new Vector3(4f, 0.5f, 0.3f), Concrete, headingDegrees);
        var ladderFoot = At(6.5f, 6f); // the rungs' line at the foot; the climber stands a little back from it
        var ladderObj = world.CreateObject("Ladder", At(6.5f, 5.4f, 1.1f));
        ladderObj.Transform.Rotation = rotation;
        ladderObj.Layer = CharacterLayers.Triggers;
        ladderObj.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2.2f, 1.0f); b.IsTrigger = true; });
        for (float y = 0.3f; y < towerHeight; y += 0.3f)
            Piece(ladderObj, "Rung", new Vector3(0f, y - 1.1f, 0.5f), new Vector3(0.55f, 0.04f, 0.04f), Steel);
        foreach (float x in new[] { -0.3f, 0.3f })
            Piece(ladderObj, "Rail", new Vector3(x, towerHeight * 0.5f - 1.1f + 0.2f, 0.5f), new Vector3(0.05f, towerHeight + 0.4f, 0.05f), Steel);
        var bottom = ladderObj.AddChild("Bottom"); bottom.Transform.Position = ladderFoot;
        var top = ladderObj.AddChild("Top"); top.Transform.Position = At(6.5f, 6f, towerHeight);
        var exit = ladderObj.AddChild("Exit"); exit.Transform.Position = At(6.5f, 7.2f, towerHeight);
        var ladder = ladderObj.AddComponent<kvTriggerLadderAction>(l => { l.bottom = bottom.Transform; l.top = top.Transform; l.exitTop = exit.Transform; l.climbSpeed = 1.2f; });

        // a low wall to vault
        DistrictKit.Block(root, "VaultWall", At(2.5f, 9f), new Vector3(3f, 0.8f, 0.35f), Wood, headingDegrees);
        var vaultObj = world.CreateObject("VaultZone", At(2.5f, 8f, 1f));
        vaultObj.Layer = CharacterLayers.Triggers;
        vaultObj.Transform.Rotation = rotation;
        vaultObj.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3f, 2f, 1.4f); b.IsTrigger = true; });
        var vaultEnd = vaultObj.AddChild("Landing"); vaultEnd.Transform.Position = At(2.5f, 10.2f);
        var vault = vaultObj.AddComponent<ActionTrigger>(a => { a.actionName = "Vault"; a.endPoint = vaultEnd.Transform; a.arcHeight = 1.0f; a.duration = 0.8f; });

        // the rewind pad
        var padAt = At(2.5f, 11.8f);
        var pad = world.CreateObject("RewindPad", padAt + Vector3.UnitY * 0.6f);
        pad.Layer = CharacterLayers.Triggers;
        pad.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 1.2f, 2f); b.IsTrigger = true; });
        var rewind = pad.AddComponent<TPSRewindTrigger>(r => r.rewindDuration = 2f);
        var glow = world.CreateObject("RewindPadLook", padAt + Vector3.UnitY * 0.02f);
        glow.Transform.LocalScale = new Vector3(2f, 0.04f, 2f);
        glow.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = Glow; m.castShadows = false; });

        return new Layout(origin, targets, dummies, ladder, vault, rewind, At(6.5f, 8f, towerHeight));
    }

    private static void Ring(SceneObject board, float size, Material m, float y, float z) =>
        Piece(board, "Face", new Vector3(0f, y, z * 0.5f), new Vector3(size, size * 1.15f > 1.1f ? 1.1f : size * 1.15f, 0.02f + z), m);

    private static void Piece(SceneObject parent, string name, Vector3 local, Vector3 size, Material m)
    {
        var o = parent.AddChild(name, local);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = m; });
    }
}
