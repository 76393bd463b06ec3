using System.Numerics;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Tests;

public class FacingOrderTests
{
    /// <summary>A block of buildings as the city merges them: boxes side by side and stacked, a
    /// turned box and a ball (faces looking every way), in world space.</summary>
    private static (Vector3[] Positions, ushort[] Indices) Block()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 4; j++)
                b.AddBox(new Vector3(i * 12f, 5f + j * 0.5f, j * 14f), new Vector3(10f, 10f + j, 12f));
        b.AddBox(new Vector3(30f, 25f, 20f), new Vector3(4f, 2f, 4f)); // a plant room on a roof
        var mesh = b.ToMesh("block");
        var ball = Primitives.Sphere(3f);
        var turn = Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(80f, 2f, 10f);
        var positions = mesh.Vertices.Concat(ball.Vertices.Select(v => Vector3.Transform(v, turn))).ToArray();
        var indices = mesh.Indices.Concat(ball.Indices.Select(i => i + mesh.VertexCount)).Select(i => (ushort)i).ToArray();
        return (positions, indices);
    }

    private static (int, int, int)[] Triangles(ushort[] indices) =>
        Enumerable.Range(0, indices.Length / 3).Select(t => ((int)indices[t * 3], (int)indices[t * 3 + 1], (int)indices[t * 3 + 2])).ToArray();

    [Fact]
    public void Sorting_keeps_every_triangle_with_its_corners_in_their_turn()
    {
        var (positions, indices) = Block();
        var before = Triangles(indices).OrderBy(t => t).ToArray();
        var order = FacingOrder.Build(positions, indices);
        Assert.NotNull(order);
        Assert.Equal(indices.Length / 3, order!.TriangleCount);
        Assert.Equal(before, Triangles(indices).OrderBy(t => t).ToArray());
    }

    // a cell seen for the first time mid-drive is sorted then: the build's working arrays are
    // reused and the keys it keeps live outside the managed heap, so it makes only the order itself
    [Fact]
    public void Building_again_allocates_only_what_the_order_keeps()
    {
        var (positions, indices) = Block();
        FacingOrder.Build(positions, (ushort[])indices.Clone());
        var again = (ushort[])indices.Clone();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var order = FacingOrder.Build(positions, again);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(order);
        Assert.True(bytes <= 256, $"{bytes} B for {order!.TriangleCount} triangles");
    }

    // an order left by a cell that was freed or rewritten is filled again for the next cell sorted:
    // a smaller one fits in its arrays, so nothing is made, and it draws what a fresh order would
    [Fact]
    public void An_order_filled_again_in_place_of_a_spare_one_allocates_nothing_and_sends_the_same_runs()
    {
        var (positions, indices) = Block();
        var spare = FacingOrder.Build(positions, (ushort[])indices.Clone())!;
        var smaller = indices.AsSpan(0, indices.Length / 3 / 2 * 3).ToArray();
        var fresh = FacingOrder.Build(positions, (ushort[])smaller.Clone())!;
        var again = (ushort[])smaller.Clone();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reused = FacingOrder.Build(positions, again, spare);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(spare, reused);
        Assert.Equal(0, bytes);
        Assert.Equal(fresh.TriangleCount, reused!.TriangleCount);
        var expected = new (int, int)[3];
        var got = new (int, int)[3];
        foreach (var row in Eyes)
        {
            var eye = (Vector3)row[1];
            int n = fresh.Runs(eye, expected);
            Assert.Equal(n, reused.Runs(eye, got));
            Assert.Equal(expected.AsSpan(0, n).ToArray(), got.AsSpan(0, n).ToArray());
        }
    }

    public static TheoryData<string, Vector3> Eyes => new()
    {
        { "in the street at eye height", new Vector3(35f, 1.8f, -20f) },
        { "between the blocks", new Vector3(17f, 2f, 20f) },
        { "above the roofs", new Vector3(30f, 60f, 25f) },
        { "inside a box", new Vector3(0f, 5f, 0f) },
        { "on a wall's plane", new Vector3(5f, 3f, -30f) },
        { "on a roof's plane", new Vector3(-30f, 10f, 0f) },
        { "far off at an angle", new Vector3(-400f, 120f, 900f) },
        { "by the ball", new Vector3(86f, 2f, 10f) },
    };

    // what the draw sends must hold every face GL would draw from there (the picture stays the same);
    // seen from outside, the faces turned away are mostly left out
    [Theory, MemberData(nameof(Eyes))]
    public void The_runs_hold_every_face_turned_to_the_eye(string where, Vector3 eye)
    {
        var (positions, indices) = Block();
        var order = FacingOrder.Build(positions, indices)!;
        var runs = new (int First, int Count)[3];
        int n = order.Runs(eye, runs);
        var sent = new bool[order.TriangleCount];
        for (int r = 0; r < n; r++)
        {
            Assert.InRange(runs[r].First, 0, order.TriangleCount - runs[r].Count);
            for (int t = runs[r].First; t < runs[r].First + runs[r].Count; t++)
            {
                Assert.False(sent[t], $"{where}: triangle {t} sent twice");
                sent[t] = true;
            }
        }
        int wallsTurnedAway = 0, wallsTurnedAwaySent = 0;
        for (int t = 0; t < order.TriangleCount; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, eye - a) > 0f)
            {
                Assert.True(sent[t], $"{where}: triangle {t} faces the eye but is left out");
                continue;
            }
            // the boxes' faces turned away: all but the few the runs draw through to save a draw
            bool axisAligned = new[] { normal.X, normal.Y, normal.Z }.Count(v => v == 0f) == 2;
            if (!axisAligned) continue;
            wallsTurnedAway++;
            if (sent[t]) wallsTurnedAwaySent++;
        }
        Assert.True(wallsTurnedAway > 100, $"{where}: the block should turn many faces away, not {wallsTurnedAway}");
        Assert.True(wallsTurnedAwaySent <= 2 * FacingOrder.MergeGap + 8, $"{where}: {wallsTurnedAwaySent} of {wallsTurnedAway} box faces turned away are sent");
    }

    [Fact]
    public void An_eye_that_is_not_a_number_gets_the_whole_mesh_and_a_small_mesh_is_not_sorted()
    {
        var (positions, indices) = Block();
        var order = FacingOrder.Build(positions, indices)!;
        var runs = new (int First, int Count)[3];
        Assert.Equal(1, order.Runs(new Vector3(float.NaN, 0f, 0f), runs));
        Assert.Equal((0, order.TriangleCount), runs[0]);

        var box = Primitives.Box(Vector3.One);
        var small = box.Indices.Select(i => (ushort)i).ToArray();
        var kept = (ushort[])small.Clone();
        Assert.Null(FacingOrder.Build(box.Vertices, small));
        Assert.Equal(kept, small);
    }
}
