using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Tests.Character.AI;

/// <summary>A drawing side that draws nothing: lets a headless test run the renderer, so what depends
/// on a frame having been drawn (the cameras it drew with) happens as in the window.</summary>
public sealed class BlankRenderBackend(int width, int height) : IRenderBackend
{
    public int ScreenWidth => width;
    public int ScreenHeight => height;
    public int CamerasBegun { get; private set; }
    public void UploadMesh(Mesh mesh) => mesh.GpuHandle ??= new object();
    public void ReleaseMesh(Mesh mesh) => mesh.GpuHandle = null;
    public void BeginCamera(in CameraSetup camera, RenderImage? target) => CamerasBegun++;
    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material) { }
    public void EndCamera() { }
    public void ClearScreen(Color color) { }
    public void DrawOverlayText(string text, int x, int y, int size, Color color) { }
    public RenderImage GetTemporary(int w, int h, bool withDepth = false) => new(w, h, withDepth);
    public void ReleaseTemporary(RenderImage image) { }
    public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0) { }
}
