using System.Numerics;
using SideBrawl.Host.Rendering;

namespace SideBrawl.Host.Tests;

public class ShapeMeshTests
{
    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Capsule", "Cylinder", "Cone", "Wedge" };

    static MeshBuilder Build(string shape) => shape switch
    {
        "Box" => ShapeMeshes.Box(),
        "Sphere" => ShapeMeshes.Sphere(),
        "Capsule" => ShapeMeshes.Capsule(2.5f),
        "Cylinder" => ShapeMeshes.Cylinder(),
        "Cone" => ShapeMeshes.Cone(),
        _ => ShapeMeshes.Wedge(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_looks_outwards_and_the_shape_is_centred(string shape)
    {
        var m = Build(shape);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float height = shape == "Capsule" ? 2.5f : 1f;
        Assert.Equal(new Vector3(-0.5f, -height / 2, -0.5f), min, new Near());
        Assert.Equal(new Vector3(0.5f, height / 2, 0.5f), max, new Near());

        // Culling relies on every triangle winding the same way about its outward normal.
        var centroid = shape == "Wedge" ? new Vector3(-1f / 6, -1f / 6, 0) : Vector3.Zero;
        var ix = m.Indices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            Vector3 a = m.Positions[ix[i]], b = m.Positions[ix[i + 1]], c = m.Positions[ix[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centroid) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[ix[i]]) > 0, $"{shape}: triangle {i / 3} winds against its normal");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_round_mesh_parts_its_halves_by_texture_v_for_the_capsule_stretch(int level)
    {
        var (slices, rings) = ShapeMeshes.RoundDetail[level];
        var m = ShapeMeshes.Capsule(2f, slices, rings);
        var uv = m.TexCoords;
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The shader moves v < 0.5 down and the rest up; the tube between the halves must not cross.
            if (MathF.Abs(m.Positions[i].Y) < 0.5f - 1e-4f) Assert.Fail($"vertex {i} inside the tube");
            Assert.Equal(m.Positions[i].Y > 0, uv[i].Y > 0.5f);
        }
    }

    [Theory]
    [InlineData(200f, 0)]
    [InlineData(96f, 0)]
    [InlineData(95.9f, 1)]
    [InlineData(40f, 1)]
    [InlineData(20f, 2)]
    [InlineData(15.9f, 3)]
    public void Round_shapes_take_fewer_segments_the_smaller_they_show(float pixels, int level) =>
        Assert.Equal(level, Renderer.RoundLevel(pixels));

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
