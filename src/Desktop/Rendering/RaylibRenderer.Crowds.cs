using System.Numerics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineMesh = CityRush.Engine.Rendering.Mesh;

namespace CityRush.Desktop.Rendering;

/// <summary>Figures that share a skinned mesh drawn together: one instanced draw for as many as the
/// crowd shader's array holds, each instance finding its bone rows and colours by its number.
/// Software GL spends about as much on each draw's set-up as on a far figure's vertices, so a
/// crowd of fifty goes out in a few draws instead of fifty.</summary>
public sealed partial class RaylibRenderer
{
    private readonly Vector4[] _crowdRows = new Vector4[ShaderSources.CrowdRows];
    private static readonly int CrowdRowsId = ShaderProperty.Id("crowdRows"), CrowdLayoutId = ShaderProperty.Id("crowdLayout");

    public void DrawMergedFigures(EngineMesh mesh, int subMesh, ReadOnlySpan<MaterialTable> tables, ReadOnlySpan<Matrix4x4> segments)
    {
        if (tables.IsEmpty) return;
        int each = segments.Length / tables.Length;
        int entries = 0;
        foreach (var t in tables) entries = Math.Max(entries, Math.Min(t.Count, MaterialTable.MaxEntries));
        int bones = Math.Min(each, MergedMeshDrawer.MaxSegments);
        int stride = bones * 3 + entries * 2;
        var program = Paths.FiguresTogether && tables.Length >= 2 && stride > 0 && stride <= ShaderSources.CrowdRows ? _shaders.ForCrowd(FogPerVertex(mesh, 1f)) : null;
        if (program == null || mesh.GpuHandle is not GpuMesh gpu || (uint)subMesh >= (uint)gpu.Parts.Length || gpu.Parts[subMesh].VaoId == 0)
        {
            for (int i = 0; i < tables.Length; i++) DrawMerged(mesh, subMesh, Matrix4x4.Identity, tables[i], segments.Slice(i * each, each));
            return;
        }
        var part = gpu.Parts[subMesh];
        gpu.LastDrawnFrame = _meshes.Frame;
        var material = tables[0].BaseMaterial;
        SetBlendOff();
        SetDepthWrite(true);
        SetCulling(!material.DoubleSided, CullGlFront);
        ApplyCamera(program);
        ApplyMaterial(program, material);
        program.Set(program.Location(CrowdLayoutId), new Vector2(stride, bones * 3));
        int perDraw = ShaderSources.CrowdRows / stride;
        for (int first = 0; first < tables.Length; first += perDraw)
        {
            int count = Math.Min(perDraw, tables.Length - first);
            for (int i = 0; i < count; i++) FillFigureRows(_crowdRows.AsSpan((i * stride), stride), tables[first + i], segments.Slice((first + i) * each, bones), entries);
            SetArray(program, CrowdRowsId, _crowdRows.AsSpan(0, count * stride));
            DrawInstances(part, program, count);
        }
    }

    /// <summary>One figure's share of the crowd array: its segment matrices as three rows each (of a
    /// column-vector transform; ours are row-vector), then colour and glow of each table entry.</summary>
    private static void FillFigureRows(Span<Vector4> rows, MaterialTable table, ReadOnlySpan<Matrix4x4> segments, int entries)
    {
        for (int s = 0; s < segments.Length; s++)
        {
            ref readonly var m = ref segments[s];
            rows[s * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[s * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[s * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        int at = segments.Length * 3, n = Math.Min(table.Count, entries);
        for (int e = 0; e < n; e++)
        {
            var m = table[e];
            var c = m.Color;
            var glow = m.EmissionColor;
            rows[at + e * 2] = new Vector4(c.r, c.g, c.b, c.a);
            rows[at + e * 2 + 1] = new Vector4(glow.r, glow.g, glow.b, MaterialTable.LitAmount(m));
        }
        rows.Slice(at + n * 2).Clear();
    }

    /// <summary>What the window library's mesh draw does for a part at the origin (the program, its
    /// matrices, the vertex array), as one instanced element draw.</summary>
    private unsafe void DrawInstances(in Raylib_cs.Mesh part, ShaderProgram program, int instances)
    {
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        SetMatrix(shader, ShaderLocationIndex.MatrixView, view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, Matrix4x4.Identity);
        SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, instances);
        DrawsSent++;
        _trianglesSent += part.TriangleCount * instances;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
