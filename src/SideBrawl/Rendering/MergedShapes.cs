using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// The frame's opaque round shapes and wedges, placed on the CPU into one vertex buffer and drawn with one call.
/// On a software renderer a draw costs some 4 µs of uniforms and state before its first triangle, more than the
/// 30 to 60 triangles of a limb at the sizes a fight shows them; placing a vertex here costs nanoseconds, and the
/// renderer's vertex shader then only projects. Shapes keep the order they were added in, so where two meet at
/// one depth the same one shows as when each was drawn alone.
/// </summary>
public sealed unsafe class MergedShapes : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlTriangles = 0x0004, GlUnsignedInt = 0x1405;
    const int PositionLocation = 0, NormalLocation = 2, ColorLocation = 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position, Normal;
        /// <summary>RGB, and in alpha the share of "unlit" (every merged shape is opaque).</summary>
        public uint Color;
    }

    /// <summary>A unit shape as the CPU keeps it: where each vertex is, which way it faces, which half it is in.</summary>
    public sealed class Shape
    {
        public readonly Vector3[] Positions, Normals;
        /// <summary>−1 for the lower half of a round mesh, +1 for the upper: the side a capsule's stretch moves it to.</summary>
        public readonly float[] Half;
        public readonly uint[] Indices;

        public Shape(MeshBuilder m)
        {
            int n = m.VertexCount;
            Positions = new Vector3[n];
            Normals = new Vector3[n];
            Half = new float[n];
            for (int i = 0; i < n; i++)
            {
                Positions[i] = m.Positions[i];
                Normals[i] = m.Normals[i];
                Half[i] = m.TexCoords[i].Y < 0.5f ? -1f : 1f;
            }
            Indices = new uint[m.Indices.Count];
            for (int i = 0; i < Indices.Length; i++) Indices[i] = m.Indices[i];
        }

        public int TriangleCount => Indices.Length / 3;
    }

    // Room for a crowded frame from the start, so the arrays do not grow in play.
    Vertex[] vertices = new Vertex[1 << 16];
    uint[] indices = new uint[3 << 16];
    uint vao, vbo, ebo;
    int vertexCapacity, indexCapacity;
    delegate* unmanaged<int, int, int, void*, void> drawElements;

    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<uint> Indices => indices.AsSpan(0, IndexCount);

    public void Clear() => Count = VertexCount = IndexCount = TriangleCount = 0;

    /// <summary>The shapes' triangles since <see cref="Clear"/>, those left out as facing away included.</summary>
    public int TriangleCount { get; private set; }

    Vector3 eye;
    bool cullFacingAway;

    /// <summary>
    /// From here on leave out the triangles that surely face away from an eye at this point: GL would cull them, but
    /// only after shading their vertices and setting them up, which on a software renderer costs as much as drawing
    /// the small ones. Triangles seen nearly edge-on stay, for GL to decide.
    /// </summary>
    public void CullFacingAway(Vector3 eyePosition)
    {
        eye = eyePosition;
        cullFacingAway = true;
    }

    /// <summary>
    /// A shape by its row-vector model matrix (unit shape scaled and placed), the capsule stretch in the shape's own
    /// units, and its colour as 8-bit RGBA with "unlit" in alpha, as the one-at-a-time shader would draw it.
    /// </summary>
    public void Add(Shape shape, in Matrix4x4 model, float stretch, uint color)
    {
        int n = shape.Positions.Length, start = VertexCount;
        if (start + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, start + n));
        if (IndexCount + shape.Indices.Length > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + shape.Indices.Length));
        // Normals take the inverse transpose, so a squashed sphere still shades as one.
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = shape.Positions;
        var normals = shape.Normals;
        var half = shape.Half;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            p.Y += half[i] * stretch;
            ref var v = ref vertices[start + i];
            v.Position = Vector3.Transform(p, model);
            v.Normal = Vector3.TransformNormal(normals[i], normalMatrix);
            v.Color = color;
        }
        var source = shape.Indices;
        uint offset = (uint)start;
        VertexCount += n;
        TriangleCount += source.Length / 3;
        Count++;
        if (!cullFacingAway)
        {
            for (int i = 0; i < source.Length; i++) indices[IndexCount + i] = source[i] + offset;
            IndexCount += source.Length;
            return;
        }
        int at = IndexCount;
        for (int i = 0; i < source.Length; i += 3)
        {
            uint i0 = source[i] + offset, i1 = source[i + 1] + offset, i2 = source[i + 2] + offset;
            var a = vertices[i0].Position;
            var toEye = eye - a;
            var cross = Vector3.Cross(vertices[i1].Position - a, vertices[i2].Position - a);
            float facing = Vector3.Dot(cross, toEye);
            // Our meshes wind outside faces so that this is positive when seen from outside. Away by more than
            // about 0.06° (sine 1e-3), compared squared to skip the roots.
            if (facing < 0f && facing * facing > 1e-6f * cross.LengthSquared() * toEye.LengthSquared()) continue;
            indices[at] = i0;
            indices[at + 1] = i1;
            indices[at + 2] = i2;
            at += 3;
        }
        IndexCount = at;
    }

    /// <summary>Draws the shapes added since <see cref="Clear"/> with the merged shader; returns the triangles.</summary>
    public int Draw(Shader shader)
    {
        if (IndexCount == 0) return TriangleCount;
        if (vao == 0) Create();
        if (VertexCount > vertexCapacity || IndexCount > indexCapacity) Allocate();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, VertexCount * sizeof(Vertex), 0);
        fixed (uint* data = indices) Rlgl.UpdateVertexBufferElements(ebo, data, IndexCount * sizeof(uint), 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.EnableVertexArray(vao);
        // Raylib draws 16-bit indices only; a crowd has more vertices than those reach.
        drawElements(GlTriangles, IndexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return TriangleCount;
    }

    void Create()
    {
        drawElements = (delegate* unmanaged<int, int, int, void*, void>)GlRenderer.Function("glDrawElements");
        if (drawElements == null) throw new InvalidOperationException("no glDrawElements in the OpenGL library");
        vao = Rlgl.LoadVertexArray();
        Allocate();
    }

    /// <summary>Buffers for the arrays as large as they are now, tied to the vertex array.</summary>
    void Allocate()
    {
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vertexCapacity = vertices.Length;
        indexCapacity = indices.Length;
        vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, sizeof(Vertex), sizeof(Vector3));
        Rlgl.EnableVertexAttribute(NormalLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, sizeof(Vertex), 2 * sizeof(Vector3));
        Rlgl.EnableVertexAttribute(ColorLocation);
        ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(uint), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vbo = ebo = vao = 0;
    }
}
