using System.Numerics;
using Raylib_cs;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// Collects triangles on the CPU and uploads them once. Triangles are wound to face along their normals, so
/// the shape code states where a face looks and not its vertex order.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Vector2> TexCoords => uvs;
    public IReadOnlyList<ushort> Indices => indices;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        if (positions.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle facing the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = positions[a];
        var faceNormal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var wanted = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(faceNormal, wanted) < 0) (b, c) = (c, b);
        indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) with one normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int ia = Vertex(a, normal, new Vector2(0, 0)), ib = Vertex(b, normal, new Vector2(1, 0));
        int ic = Vertex(c, normal, new Vector2(1, 1)), id = Vertex(d, normal, new Vector2(0, 1));
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        Triangle(Vertex(a, normal), Vertex(b, normal), Vertex(c, normal));

    /// <summary>
    /// A surface of revolution about y: profile points (radius, height) with their normals in the (r, y) plane,
    /// from bottom to top; <paramref name="slices"/> around.
    /// </summary>
    public void Lathe(ReadOnlySpan<(float R, float Y, Vector2 Normal)> profile, int slices)
    {
        int start = VertexCount;
        for (int i = 0; i < profile.Length; i++)
        {
            var (r, y, n) = profile[i];
            for (int j = 0; j <= slices; j++)
            {
                float a = j * MathF.Tau / slices;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                Vertex(new Vector3(r * s, y, r * c), new Vector3(n.X * s, n.Y, n.X * c), new Vector2(j / (float)slices, i / (float)(profile.Length - 1)));
            }
        }
        int ring = slices + 1;
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int j = 0; j < slices; j++)
            {
                int ll = start + i * ring + j, lr = ll + 1, ul = ll + ring, ur = ul + 1;
                // Rings that shrink to a point (poles, a cone's tip) leave degenerate triangles out.
                if (profile[i].R > 1e-6f) Triangle(ll, lr, ur);
                if (profile[i + 1].R > 1e-6f) Triangle(ll, ur, ul);
            }
    }

    /// <summary>A flat disc at height y facing up (+1) or down (−1).</summary>
    public void Disc(float radius, float y, int facing, int slices)
    {
        var n = new Vector3(0, facing, 0);
        int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float a = j * MathF.Tau / slices;
            Vertex(new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a)), n);
        }
        for (int j = 0; j < slices; j++) Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>Copies into a Raylib mesh and uploads it to the GPU (static buffers).</summary>
    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(VertexCount, TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < VertexCount; i++) { v[i] = positions[i]; n[i] = normals[i]; t[i] = uvs[i]; }
        for (int i = 0; i < indices.Count; i++) ix[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>The unit shapes of <see cref="Engine.Rendering.PrimitiveShape"/>, centred on the origin.</summary>
public static class ShapeMeshes
{
    const int Slices = 24;

    public static MeshBuilder Box()
    {
        var m = new MeshBuilder();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero; u[(axis + 1) % 3] = h;
                var w = Vector3.Zero; w[(axis + 2) % 3] = h;
                var c = n * h;
                m.Quad(c - u - w, c + u - w, c + u + w, c - u + w, n);
            }
        return m;
    }

    /// <summary>
    /// Slices around and rings per half of the round shapes, finest first, by level of detail. The rings step as
    /// far as the slices do (a half sphere spans a quarter turn, a slice a fraction of a whole one), so neither
    /// way of the outline shows more facets than the other. Cylinders and cones take the slices.
    /// </summary>
    public static readonly (int Slices, int Rings)[] RoundDetail = { (24, 6), (16, 4), (12, 3), (8, 2), (6, 2), (4, 1) };

    /// <summary>Diameter 1, height 1 (scaled per axis into ellipsoids): pole to pole, one ring at the equator.</summary>
    public static MeshBuilder Sphere(int slices = Slices, int rings = 6)
    {
        Span<(float, float, Vector2)> profile = stackalloc (float, float, Vector2)[2 * rings + 1];
        for (int i = 0; i <= 2 * rings; i++)
        {
            float a = -MathF.PI / 2 + i * (MathF.PI / 2) / rings;
            profile[i] = (0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var m = new MeshBuilder();
        m.Lathe(profile, slices);
        return m;
    }

    /// <summary>
    /// Diameter 1 and total height <paramref name="height"/> (at least 1): two half spheres and the tube between.
    /// The lower half's texture v stays below 0.5 and the upper half's above, so the lit shader can part them.
    /// </summary>
    public static MeshBuilder Capsule(float height, int slices = Slices, int rings = 6)
    {
        height = MathF.Max(1f, height);
        float half = height / 2 - 0.5f;
        Span<(float, float, Vector2)> profile = stackalloc (float, float, Vector2)[2 * (rings + 1)];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + i * (MathF.PI / 2) / rings;   // bottom pole to equator
            profile[i] = (0.5f * MathF.Cos(a), -half + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = i * (MathF.PI / 2) / rings;                    // equator to top pole
            profile[rings + 1 + i] = (0.5f * MathF.Cos(a), half + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var m = new MeshBuilder();
        m.Lathe(profile, slices);
        return m;
    }

    public static MeshBuilder Cylinder(int slices = Slices)
    {
        var m = new MeshBuilder();
        m.Lathe(stackalloc (float, float, Vector2)[] { (0.5f, -0.5f, Vector2.UnitX), (0.5f, 0.5f, Vector2.UnitX) }, slices);
        m.Disc(0.5f, 0.5f, 1, slices);
        m.Disc(0.5f, -0.5f, -1, slices);
        return m;
    }

    public static MeshBuilder Cone(int slices = Slices)
    {
        var m = new MeshBuilder();
        // The side's normal leans up by the slope: radius 0.5 over height 1.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        m.Lathe(stackalloc (float, float, Vector2)[] { (0.5f, -0.5f, n), (0f, 0.5f, n) }, slices);
        m.Disc(0.5f, -0.5f, -1, slices);
        return m;
    }

    /// <summary>A box whose top slopes from full height at −x down to nothing at +x.</summary>
    public static MeshBuilder Wedge()
    {
        var m = new MeshBuilder();
        const float h = 0.5f;
        var a0 = new Vector3(-h, -h, -h); var a1 = new Vector3(-h, -h, h);   // bottom, back edge
        var b0 = new Vector3(h, -h, -h); var b1 = new Vector3(h, -h, h);     // bottom, front edge (thin end)
        var t0 = new Vector3(-h, h, -h); var t1 = new Vector3(-h, h, h);     // top edge above the back
        m.Quad(a0, b0, b1, a1, -Vector3.UnitY);
        m.Quad(a0, a1, t1, t0, -Vector3.UnitX);
        m.Quad(t0, t1, b1, b0, Vector3.Normalize(new Vector3(1, 1, 0)));
        m.FlatTriangle(a0, b0, t0, -Vector3.UnitZ);
        m.FlatTriangle(a1, b1, t1, Vector3.UnitZ);
        return m;
    }
}
