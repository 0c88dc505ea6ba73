using System.Numerics;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// The six planes of a camera's view volume, from its combined view and projection matrix (row vectors,
/// OpenGL depth −1..1), and a sphere test against them: primitives wholly outside are not sent to the GPU.
/// </summary>
public sealed class FrustumCuller
{
    readonly Vector4[] planes = new Vector4[6];

    public void Set(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c3 + c2);
        planes[5] = Normalize(c3 - c2);
    }

    /// <summary>False only when the sphere lies entirely outside one of the planes.</summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }

    static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
