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

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
