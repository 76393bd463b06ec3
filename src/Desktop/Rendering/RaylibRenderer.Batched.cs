using System.Numerics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using EngineMesh = CityRush.Engine.Rendering.Mesh;
using RlBlendMode = Raylib_cs.BlendMode;

namespace CityRush.Desktop.Rendering;

/// <summary>The batched draws: merged meshes with their material tables (and bone matrices), and
/// many copies of one mesh in one instanced draw.</summary>
public sealed partial class RaylibRenderer
{
    private readonly Vector4[] _tableColors = new Vector4[MaterialTable.MaxEntries];
    private readonly Vector4[] _tableEmissions = new Vector4[MaterialTable.MaxEntries];
    private readonly Vector4[] _segmentRows = new Vector4[MergedMeshDrawer.MaxSegments * 3];
    private static readonly int TableColorId = ShaderProperty.Id("tableColor"), TableEmissionId = ShaderProperty.Id("tableEmission");
    private static readonly int SegmentRowsId = ShaderProperty.Id("segmentRows");

    public void DrawMerged(EngineMesh mesh, int subMesh, in Matrix4x4 localToWorld, MaterialTable table, ReadOnlySpan<Matrix4x4> segments)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || (uint)subMesh >= (uint)gpu.Parts.Length) return;
        var part = gpu.Parts[subMesh];
        if (part.VaoId == 0) return;
        gpu.LastDrawnFrame = _meshes.Frame;
        var material = table.BaseMaterial;
        bool skinned = !segments.IsEmpty;
        bool fogPerVertex = FogPerVertex(mesh, skinned ? 1f : LargestScale(localToWorld));
        var space = skinned ? TableSpace.Skinned : localToWorld.IsIdentity ? TableSpace.World : TableSpace.Model;
        var program = _shaders.ForTable(space, fogPerVertex ? SurfaceFog.PerVertex : _fogFromDepth ? SurfaceFog.FromDepth : SurfaceFog.PerPixel);
        SetBlendOff();
        SetDepthWrite(true);
        bool mirrored = !skinned && localToWorld.GetDeterminant() < 0f;
        SetCulling(!material.DoubleSided, mirrored ? CullGlBack : CullGlFront);
        ApplyCamera(program);
        ApplyMaterial(program, material);

        int n = Math.Min(table.Count, MaterialTable.MaxEntries);
        for (int i = 0; i < n; i++)
        {
            var m = table[i];
            var c = m.Color;
            var e = m.EmissionColor;
            _tableColors[i] = new Vector4(c.r, c.g, c.b, c.a);
            _tableEmissions[i] = new Vector4(e.r, e.g, e.b, MaterialTable.LitAmount(m));
        }
        if (n > 0)
        {
            SetArray(program, TableColorId, _tableColors.AsSpan(0, n));
            SetArray(program, TableEmissionId, _tableEmissions.AsSpan(0, n));
        }
        if (skinned)
        {
            // each segment's matrix as three rows of a column-vector transform (our matrices are row-vector)
            int count = Math.Min(segments.Length, MergedMeshDrawer.MaxSegments);
            for (int s = 0; s < count; s++)
            {
                ref readonly var m = ref segments[s];
                _segmentRows[s * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                _segmentRows[s * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                _segmentRows[s * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            SetArray(program, SegmentRowsId, _segmentRows.AsSpan(0, count * 3));
        }
        if (!skinned && TryDrawFacing(gpu, subMesh, part, program, localToWorld, material, mirrored)) return;
        Raylib.DrawMesh(part, program.DrawMaterial, Matrix4x4.Transpose(localToWorld));
        Sent(part.TriangleCount);
    }

    private readonly (int First, int Count)[] _runs = new (int, int)[3];

    /// <summary>
    /// Draws only the spans of a part sorted by <see cref="FacingOrder"/> that may face the eye:
    /// what the window library's mesh draw does (the program, its matrices, the vertex array), with
    /// one element draw per span instead of one for all.
    /// </summary>
    /// <summary>
    /// Draws a still mesh sorted by facing (sorted here on its first such draw) as its spans that may
    /// face the eye, when it is drawn solid with its back faces culled and its transform neither
    /// mirrors nor fails to invert (the eye is taken into the mesh's own space, where the sort was
    /// made); false when it must be drawn whole.
    /// </summary>
    private bool TryDrawFacing(GpuMesh gpu, int subMesh, in Raylib_cs.Mesh part, ShaderProgram program, in Matrix4x4 localToWorld,
                               EngineMaterial material, bool mirrored)
    {
        if (!Paths.BackFacesLeftOut || material.DoubleSided || mirrored || material.IsTransparent || material.Blend == Engine.Rendering.BlendMode.Additive) return false;
        if (part.TriangleCount != gpu.Parts[subMesh].TriangleCount) return false; // drawn in part: its first triangles, in their order
        var facing = (uint)subMesh < (uint)gpu.Facing.Length ? gpu.Facing[subMesh] : null;
        facing ??= _meshes.SortByFacing(gpu, subMesh);
        if (facing == null || facing.TriangleCount != part.TriangleCount) return false;
        Vector3 eye = _setup.Position;
        if (!localToWorld.IsIdentity)
        {
            if (!Matrix4x4.Invert(localToWorld, out var worldToLocal)) return false;
            eye = Vector3.Transform(eye, worldToLocal);
        }
        DrawFacingRuns(part, program, facing, eye, Matrix4x4.Transpose(localToWorld));
        return true;
    }

    /// <param name="transform">The mesh's transform as the window library takes it (transposed).</param>
    private unsafe void DrawFacingRuns(in Raylib_cs.Mesh part, ShaderProgram program, FacingOrder facing, Vector3 eye, in Matrix4x4 transform)
    {
        int runs = facing.Runs(eye, _runs);
        if (runs == 0) return;
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        SetMatrix(shader, ShaderLocationIndex.MatrixView, view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, transform);
        SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        Rlgl.EnableVertexArray(part.VaoId);
        for (int i = 0; i < runs; i++)
        {
            Rlgl.DrawVertexArrayElements(_runs[i].First * 3, _runs[i].Count * 3, null);
            _trianglesSent += _runs[i].Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Sent(0, draws: runs);
    }

    private static unsafe void SetMatrix(in Shader shader, ShaderLocationIndex index, in Matrix4x4 m)
    {
        int loc = shader.Locs[(int)index];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    private Matrix4x4[] _instanceMatrices = new Matrix4x4[64];

    public void DrawMeshInstanced(EngineMesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> localToWorld, EngineMaterial material)
    {
        float scale = 0f;
        for (int i = 0; i < localToWorld.Length; i++) scale = MathF.Max(scale, LargestScale(localToWorld[i]));
        var program = _shaders.ForInstances(material.Shader, FogPerVertex(mesh, scale));
        if (program == null || localToWorld.Length < 2)
        {
            for (int i = 0; i < localToWorld.Length; i++) DrawMesh(mesh, subMesh, localToWorld[i], material);
            return;
        }
        if (mesh.GpuHandle is not GpuMesh gpu || (uint)subMesh >= (uint)gpu.Parts.Length) return;
        var part = gpu.Parts[subMesh];
        if (part.VaoId == 0) return;
        gpu.LastDrawnFrame = _meshes.Frame;
        SetBlendOff();
        SetDepthWrite(true);
        SetCulling(!material.DoubleSided, CullGlFront);
        ApplyCamera(program);
        ApplyMaterial(program, material);
        if (_instanceMatrices.Length < localToWorld.Length) _instanceMatrices = new Matrix4x4[Math.Max(localToWorld.Length, _instanceMatrices.Length * 2)];
        for (int i = 0; i < localToWorld.Length; i++) _instanceMatrices[i] = Matrix4x4.Transpose(localToWorld[i]);
        unsafe
        {
            fixed (Matrix4x4* m = _instanceMatrices) Raylib.DrawMeshInstanced(part, program.DrawMaterial, m, localToWorld.Length);
        }
        Sent(part.TriangleCount * localToWorld.Length);
    }

    private static void SetArray(ShaderProgram program, int id, Span<Vector4> values)
    {
        int loc = program.Location(id);
        if (loc >= 0) Raylib.SetShaderValueV(program.Shader, loc, values, ShaderUniformDataType.Vec4, values.Length);
    }
}
