/*
 * Checks that figures with different looks go to the renderer in one batched call while each keeps
 * its own materials. The test builds a small scene with a camera and four bystanders, ticks it,
 * and renders once into CrowdRecorder, a backend that needs no graphics device. The recorder notes
 * batched figures in Together and single ones in Alone, and the assertions read only those two.
 */
using System.Numerics;
using CityRush.Engine.Rendering;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character;

public class CrowdDrawingTests
{
    /// <summary>Draws nothing; remembers the figures that went out together and those drawn alone.</summary>
    private sealed class CrowdRecorder : IRenderBackend
    {
        public readonly List<MaterialTable[]> Together = new();
        public int Alone;
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        /// <summary>
        /// A handle object is set so the mesh counts as uploaded, though nothing reaches a graphics
        /// card. A handle that is already there is kept.
        /// </summary>
        public void UploadMesh(Mesh mesh) => mesh.GpuHandle ??= new object();
        public void ReleaseMesh(Mesh mesh) => mesh.GpuHandle = null;
        public void BeginCamera(in CameraSetup camera, RenderImage? target) { }
        public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material) { }
        public void DrawMerged(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, MaterialTable table, ReadOnlySpan<Matrix4x4> segments)
        {
            // Merged meshes without segments are not counted, so ordinary scenery does not show up
            // as a lone figure.
            if (!segments.IsEmpty) Alone++;
        }
        /// <summary>
        /// A span is valid only during the call, so the tables are copied before they are stored.
        /// </summary>
        public void DrawMergedFigures(Mesh mesh, int subMesh, ReadOnlySpan<MaterialTable> tables, ReadOnlySpan<Matrix4x4> segments) =>
            Together.Add(tables.ToArray());
        public void EndCamera() { }
        public void ClearScreen(Color color) { }
        public void DrawOverlayText(string text, int x, int y, int size, Color color) { }
        public RenderImage GetTemporary(int w, int h, bool withDepth = false) => new(w, h, withDepth);
        public void ReleaseTemporary(RenderImage image) { }
        public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0) { }
    }

    [Fact]
    public void Bystanders_of_different_looks_are_drawn_together_each_in_its_own_clothes()
    {
        // The player is left out, as one more figure would upset the counts below.
        var rig = new FootRig(player: false);
        var cam = rig.World.CreateObject("Eye", new Vector3(0f, 1.6f, -7f)).AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        // The figures stand at x -1.8, -0.6, 0.6 and 1.8, in a row centred in front of the camera
        // and turned to face it.
        for (int i = 0; i < 4; i++)
        {
            var look = CharacterLook.Variant(i);
            CharacterBuilder.BuildCharacter(rig.World, "Bystander" + i, new Vector3(i * 1.2f - 1.8f, 0f, 0f), 180f, look);
        }
        rig.Frames(2);
        var backend = new CrowdRecorder();
        RenderSystem.Of(rig.World).Render(backend);

        // the four stand at one distance: one draw of four, none alone
        var crowd = Assert.Single(backend.Together);
        Assert.Equal(0, backend.Alone);
        Assert.Equal(4, crowd.Length);
        // each figure's table is its own: four different shirts among the tables' colours
        var shirtColours = crowd.Select(t => Enumerable.Range(0, t.Count).Select(e => t[e]).Single(m => m.Name.EndsWith("Shirt")).Color).ToList();
        // Single throws unless a table holds exactly one shirt material, so reaching this line
        // already shows that each figure has one. Four distinct colours then rule out a table
        // shared between figures.
        Assert.Equal(4, shirtColours.Distinct().Count());
    }
}
