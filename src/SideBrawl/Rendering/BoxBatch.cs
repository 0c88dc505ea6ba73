using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// The frame's opaque boxes, drawn with one instanced call: on a software renderer each draw call costs more than
/// a box's twelve triangles, and a stage is mostly boxes. Copies keep the order they were added in, so where two
/// faces meet at one depth the same one shows as when each box was drawn alone.
/// </summary>
public sealed unsafe class BoxBatch : IDisposable
{
    const int FirstLocation = 8, Vec4s = 8, GlFloat = 0x1406;

    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Vector4 Model0, Model1, Model2, Model3, Normal0, Normal1, Normal2, Color;
    }

    readonly Mesh mesh;
    // Room for a crowded frame from the start, so the array does not grow in play.
    Instance[] instances = new Instance[2048];
    uint buffer;
    int capacity;

    public BoxBatch(Mesh mesh)
    {
        this.mesh = mesh;
        Allocate(instances.Length);
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>A box by its row-vector model matrix (unit box scaled and placed) and colour, alpha carrying "unlit".</summary>
    public void Add(in Matrix4x4 model, Vector4 color)
    {
        if (Count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        // The shader's column-vector matrix has our rows as its columns; the normal matrix, the inverse
        // transpose of that, is our inverse read by columns.
        Matrix4x4.Invert(model, out var inv);
        ref var i = ref instances[Count++];
        i.Model0 = new Vector4(model.M11, model.M12, model.M13, model.M14);
        i.Model1 = new Vector4(model.M21, model.M22, model.M23, model.M24);
        i.Model2 = new Vector4(model.M31, model.M32, model.M33, model.M34);
        i.Model3 = new Vector4(model.M41, model.M42, model.M43, model.M44);
        i.Normal0 = new Vector4(inv.M11, inv.M21, inv.M31, 0);
        i.Normal1 = new Vector4(inv.M12, inv.M22, inv.M32, 0);
        i.Normal2 = new Vector4(inv.M13, inv.M23, inv.M33, 0);
        i.Color = color;
    }

    /// <summary>Draws the boxes added since <see cref="Clear"/> with the batch shader; returns the triangles.</summary>
    public int Draw(Shader shader)
    {
        if (Count == 0) return 0;
        if (Count > capacity) Allocate(instances.Length);
        fixed (Instance* data = instances) Rlgl.UpdateVertexBuffer(buffer, data, Count * sizeof(Instance), 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return mesh.TriangleCount * Count;
    }

    /// <summary>A per-copy buffer for this many boxes, tied to the box mesh's vertex array.</summary>
    void Allocate(int count)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        capacity = count;
        Rlgl.EnableVertexArray(mesh.VaoId);
        buffer = Rlgl.LoadVertexBuffer(null, count * sizeof(Instance), true);
        for (int k = 0; k < Vec4s; k++)
        {
            uint location = (uint)(FirstLocation + k);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Instance), k * sizeof(Vector4));
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
    }
}
