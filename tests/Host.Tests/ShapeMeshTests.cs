/*
 * Checks the meshes that ShapeMeshes builds (bounds, winding, normals, texture coordinates,
 * triangles without area) and the pixel sizes at which Renderer.RoundLevel changes detail. Build
 * turns a shape name and a level into a mesh, the level being an index into
 * ShapeMeshes.RoundDetail. Triangles are read as three consecutive indices, and bounds are
 * compared through Near because computed corners are rarely exact.
 */
using System.Numerics;
using SideBrawl.Host.Rendering;

namespace SideBrawl.Host.Tests;

public class ShapeMeshTests
{
    /// <summary>Every shape, the round ones at their finest and coarsest level of detail.</summary>
    public static TheoryData<string, int> Shapes => new()
    {
        { "Box", 0 }, { "Wedge", 0 },
        { "Sphere", 0 }, { "Sphere", 4 }, { "Sphere", 5 }, { "Capsule", 0 }, { "Capsule", 4 }, { "Capsule", 5 },
        { "Cylinder", 0 }, { "Cylinder", 4 }, { "Cylinder", 5 }, { "Cone", 0 }, { "Cone", 4 }, { "Cone", 5 },
    };

    /// <summary>
    /// The level is looked up even for Box and Wedge, which ignore it, so it must be a valid index.
    /// Names without an arm end up as the wedge, so a new shape needs its own arm here.
    /// </summary>
    static MeshBuilder Build(string shape, int level)
    {
        var (slices, rings) = ShapeMeshes.RoundDetail[level];
        return shape switch
        {
            "Box" => ShapeMeshes.Box(),
            "Sphere" => ShapeMeshes.Sphere(slices, rings),
            "Capsule" => ShapeMeshes.Capsule(2.5f, slices, rings),
            "Cylinder" => ShapeMeshes.Cylinder(slices),
            "Cone" => ShapeMeshes.Cone(slices),
            _ => ShapeMeshes.Wedge(),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_looks_outwards_and_the_shape_is_centred(string shape, int level)
    {
        var m = Build(shape, level);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Must match the capsule height passed in Build; the other shapes are one unit high.
        float height = shape == "Capsule" ? 2.5f : 1f;
        // Six slices put no corner on the x axis: the hexagon's flat sides are at cos 30° of the radius there.
        float halfX = ShapeMeshes.RoundDetail[level].Slices == 6 && shape is not ("Box" or "Wedge") ? 0.5f * MathF.Cos(MathF.PI / 6) : 0.5f;
        // At six slices x stops at 0.5 × 0.866 ≈ 0.433, while z still reaches 0.5 because two
        // corners lie on that axis.
        Assert.Equal(new Vector3(-halfX, -height / 2, -0.5f), min, new Near());
        Assert.Equal(new Vector3(halfX, height / 2, 0.5f), max, new Near());

        // Culling relies on every triangle winding the same way about its outward normal.
        var centroid = shape == "Wedge" ? new Vector3(-1f / 6, -1f / 6, 0) : Vector3.Zero;
        var ix = m.Indices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            Vector3 a = m.Positions[ix[i]], b = m.Positions[ix[i + 1]], c = m.Positions[ix[i + 2]];
            // The cross product's direction follows the winding and its length is twice the area.
            // A triangle without area has no direction and would fail the strict tests below, so
            // it is skipped.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            // The shapes are convex, so an outward face points away from any inner point. The
            // wedge's cross-section, with corners at (-0.5, -0.5), (0.5, -0.5) and (-0.5, 0.5),
            // averages to -1/6 on both axes.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centroid) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[ix[i]]) > 0, $"{shape}: triangle {i / 3} winds against its normal");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_round_mesh_parts_its_halves_by_texture_v_for_the_capsule_stretch(int level)
    {
        var (slices, rings) = ShapeMeshes.RoundDetail[level];
        // Height 2 with radius 0.5 leaves a tube from y = -0.5 to 0.5, which is where the 0.5 in
        // the loop comes from.
        var m = ShapeMeshes.Capsule(2f, slices, rings);
        var uv = m.TexCoords;
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The shader moves v < 0.5 down and the rest up; the tube between the halves must not cross.
            if (MathF.Abs(m.Positions[i].Y) < 0.5f - 1e-4f) Assert.Fail($"vertex {i} inside the tube");
            Assert.Equal(m.Positions[i].Y > 0, uv[i].Y > 0.5f);
        }
    }

    /// <summary>
    /// The cases come in pairs around each threshold: 96, 54, 24, 14 and 6 pixels still belong to
    /// the finer level, and just below them the next one starts.
    /// </summary>
    [Theory]
    [InlineData(200f, 0)]
    [InlineData(96f, 0)]
    [InlineData(95.9f, 1)]
    [InlineData(54f, 1)]
    [InlineData(53.9f, 2)]
    [InlineData(24f, 2)]
    [InlineData(23.9f, 3)]
    [InlineData(14f, 3)]
    [InlineData(13.9f, 4)]
    [InlineData(6f, 4)]
    [InlineData(5.9f, 5)]
    [InlineData(0f, 5)]
    public void Round_shapes_take_fewer_segments_the_smaller_they_show(float pixels, int level) =>
        Assert.Equal(level, Renderer.RoundLevel(pixels));

    [Fact]
    public void A_sphere_draws_no_triangle_without_area()
    {
        // The capsule's tube has no height in a sphere: its triangles would cost a draw and show nothing.
        foreach (var (slices, rings) in ShapeMeshes.RoundDetail)
        {
            var m = ShapeMeshes.Sphere(slices, rings);
            var ix = m.Indices;
            for (int i = 0; i < ix.Count; i += 3)
            {
                Vector3 a = m.Positions[ix[i]], b = m.Positions[ix[i + 1]], c = m.Positions[ix[i + 2]];
                // The limit is on the squared length, so it asks for a cross product longer than
                // 1e-5.
                Assert.True(Vector3.Cross(b - a, c - a).LengthSquared() > 1e-10f, $"{slices}×{rings}: triangle {i / 3} is flat");
            }
        }
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that compare equal must hash alike, and two near ones could otherwise hash
        /// apart, so all share one value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
