/*
 * Checks that shapes merged into one vertex and index list look the same as shapes drawn one by
 * one. Each test adds shapes to a MergedShapes, which transforms their vertices on the CPU, and
 * compares the result with values worked out here or with a second, unculled merge. The meshes are
 * static, shared by the tests and only read.
 */
using System.Numerics;
using SideBrawl.Host.Rendering;

namespace SideBrawl.Host.Tests;

public class MergedShapesTests
{
    /// <summary>
    /// Kept beside the Shape made from it, as the capsule test recomputes positions from the mesh's
    /// own points and texture coordinates.
    /// </summary>
    static readonly MeshBuilder CapsuleMesh = ShapeMeshes.Capsule(1f, 8, 2);
    static readonly MergedShapes.Shape Capsule = new(CapsuleMesh);
    static readonly MergedShapes.Shape Sphere = new(ShapeMeshes.Sphere(6, 2));

    [Fact]
    public void A_merged_capsule_lands_where_the_one_at_a_time_shader_puts_it()
    {
        // Squashed, turned and moved, with its halves pushed apart: the lit shader's stretch, then the model.
        var model = Matrix4x4.CreateScale(0.4f, 0.4f, 0.2f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        const float stretch = 0.75f;
        var merged = new MergedShapes();
        merged.Add(Capsule, model, stretch, 0xFF102030u);

        Assert.Equal(Capsule.Positions.Length, merged.VertexCount);
        Matrix4x4.Invert(model, out var inverse);
        for (int i = 0; i < merged.VertexCount; i++)
        {
            // As the shader parts the halves: by texture v, the two rings at the equator of a unit capsule coincide.
            var local = CapsuleMesh.Positions[i] + new Vector3(0f, CapsuleMesh.TexCoords[i].Y < 0.5f ? -stretch : stretch, 0f);
            var v = merged.Vertices[i];
            Assert.True(Vector3.Distance(Vector3.Transform(local, model), v.Position) < 1e-4f, $"vertex {i} misplaced");
            // A normal stays square to the surface however the shape is squashed: back in the shape's own space
            // (the transpose of the inverse undone) it points the way the mesh's does.
            var back = Vector3.Normalize(Vector3.TransformNormal(v.Normal, Matrix4x4.Transpose(model)));
            Assert.True(Vector3.Dot(back, Capsule.Normals[i]) > 0.9999f, $"normal {i} turned");
            Assert.Equal(0xFF102030u, v.Color);
        }
    }

    [Fact]
    public void Shapes_keep_their_order_and_each_indexes_its_own_vertices()
    {
        var merged = new MergedShapes();
        // The colours serve as labels: the colour found through an index tells which added shape
        // owns that vertex. The sphere goes in twice to show that a repeated shape gets vertices
        // of its own.
        merged.Add(Sphere, Matrix4x4.Identity, 0f, 1u);
        merged.Add(Capsule, Matrix4x4.CreateTranslation(5f, 0f, 0f), 0f, 2u);
        merged.Add(Sphere, Matrix4x4.CreateTranslation(-5f, 0f, 0f), 0f, 3u);

        Assert.Equal(3, merged.Count);
        Assert.Equal(2 * Sphere.Indices.Length + Capsule.Indices.Length, merged.IndexCount);
        var ix = merged.Indices;
        int at = 0;
        foreach (var (shape, color) in new[] { (Sphere, 1u), (Capsule, 2u), (Sphere, 3u) })
        {
            // Indices count from the start of the merged vertex list, not from the shape's first
            // vertex.
            for (int i = 0; i < shape.Indices.Length; i++)
                Assert.Equal(color, merged.Vertices[(int)ix[at + i]].Color);
            at += shape.Indices.Length;
        }

        merged.Clear();
        merged.Add(Capsule, Matrix4x4.Identity, 0f, 4u);
        Assert.Equal((1, Capsule.Positions.Length, Capsule.Indices.Length), (merged.Count, merged.VertexCount, merged.IndexCount));
        // With the list empty again the first shape starts at vertex 0, so its indices must come
        // out unchanged. An offset left over from before Clear would show here.
        Assert.Equal(Capsule.Indices, merged.Indices.ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, 4f, -2f)]
    [InlineData(0.3f, -0.2f, 0.6f)]
    public void Only_the_triangles_facing_away_from_the_eye_are_left_out(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var model = Matrix4x4.CreateScale(0.5f, 0.3f, 0.5f) * Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateTranslation(0.2f, 0.1f, 0f);
        var all = new MergedShapes();
        all.Add(Sphere, model, 0f, 1u);
        var culled = new MergedShapes();
        culled.CullFacingAway(eye);
        culled.Add(Sphere, model, 0f, 1u);

        // TriangleCount counts the triangles handed in, culled or not; IndexCount tells what is
        // left to draw.
        Assert.Equal(all.TriangleCount, culled.TriangleCount);
        var kept = new HashSet<(uint, uint, uint)>();
        // Triangles are matched by their index triples, which works only while culling drops
        // indices and leaves the vertices and their numbering alone.
        for (int i = 0; i < culled.IndexCount; i += 3) kept.Add((culled.Indices[i], culled.Indices[i + 1], culled.Indices[i + 2]));
        int facing = 0, missing = 0;
        for (int i = 0; i < all.IndexCount; i += 3)
        {
            var (a, b, c) = (all.Indices[i], all.Indices[i + 1], all.Indices[i + 2]);
            var (va, vb, vc) = (all.Vertices[(int)a], all.Vertices[(int)b], all.Vertices[(int)c]);
            // The face's own normal turned outwards by the vertex normals, whichever way the triangle winds.
            var normal = Vector3.Normalize(Vector3.Cross(vb.Position - va.Position, vc.Position - va.Position));
            if (Vector3.Dot(normal, va.Normal + vb.Normal + vc.Normal) < 0f) normal = -normal;
            // Triangles seen almost edge-on may be kept or dropped, so rounding there cannot fail
            // the test.
            if (Vector3.Dot(normal, Vector3.Normalize(eye - va.Position)) <= 0.01f) continue;
            facing++;
            if (!kept.Contains((a, b, c))) missing++;
        }
        Assert.Equal(0, missing);
        // The upper bound demands that at least one triangle was left out; otherwise culling
        // nothing would pass.
        Assert.InRange(kept.Count, facing, all.IndexCount / 3 - 1);
    }
}
