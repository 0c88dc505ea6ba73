using System.Numerics;

namespace SideBrawl.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z, with +x to the right of the picture and +y up (a
/// left-handed view, so a camera looking down the street's depth sees the street run left to right). The
/// main camera is the one the host draws.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 40f;
    public float nearClip = 0.3f;
    public float farClip = 200f;
    public bool isMain = true;

    /// <summary>Width over height of the target, set by the host (the reference canvas is 16:9).</summary>
    [NotContent] public float aspect = 16f / 9f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathUtil.Deg2Rad, aspect, nearClip, farClip);

    /// <summary>Half the width of the picture at a distance in front of the camera, in world units.</summary>
    public float HalfWidthAt(float depth) => depth * MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * aspect;

    /// <summary>
    /// Viewport position of a world point: x and y in [0, 1] from the bottom-left corner across the view,
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var depth = view.Z;   // the left-handed view looks down +z
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>The world ray through a viewport point, for picking.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportToRay(Vector2 viewport)
    {
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var ndc = new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
