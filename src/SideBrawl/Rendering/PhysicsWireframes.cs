/*
 * Turns the physics system's debug shapes into 3D line segments. Draw fills the shared list
 * through GetDebugShapes, sends each entry to Box, Circle or Capsule by its kind, and empties the
 * list at the end. Those helpers lay out points around the shape's own centre, and At carries them
 * into the world. Lines go out through Raylib's DrawLine3D, so Draw belongs inside an active 3D
 * mode.
 */
using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Host.Rendering;

/// <summary>The colliders as wireframes, for the F3 overlay: green static, blue bodies, orange triggers.</summary>
public sealed class PhysicsWireframes(PhysicsSystem? physics)
{
    /// <summary>
    /// Steps per Circle call whatever its sweep: 22.5° each for a full turn, 11.25° for a capsule's
    /// half arc.
    /// </summary>
    const int Segments = 16;
    readonly List<DebugShape> shapes = new();

    public void Draw()
    {
        if (physics is null) return;
        physics.GetDebugShapes(shapes);
        foreach (var s in shapes)
        {
            var color = Renderer.ToRl(s.Color);
            switch (s.Kind)
            {
                // Halved because Box scales corners at ±1, so it needs half extents.
                case DebugShapeKind.Box: Box(s.Center, s.Rotation, s.Size / 2, color); break;
                case DebugShapeKind.Sphere:
                    Circle(s.Center, s.Rotation, Vector3.UnitX, Vector3.UnitY, s.Radius, color);
                    Circle(s.Center, s.Rotation, Vector3.UnitY, Vector3.UnitZ, s.Radius, color);
                    Circle(s.Center, s.Rotation, Vector3.UnitZ, Vector3.UnitX, s.Radius, color);
                    break;
                default: Capsule(s, color); break;
            }
        }
        shapes.Clear();   // do not hold on to colliders between frames
    }

    /// <summary>
    /// Rotates before adding the centre, so the shape turns about its own middle.
    /// </summary>
    static Vector3 At(Vector3 centre, Quaternion rotation, Vector3 local) => centre + Vector3.Transform(local, rotation);

    static void Box(Vector3 c, Quaternion r, Vector3 h, Color color)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            // Four edges along each axis.
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k pick the signs on the other two axes: k = 2 gives (-1, 1),
                // which for axis 0 is the edge from (-1, -1, 1) to (1, -1, 1).
                var a = new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, 0);
                Vector3 from, to;
                switch (axis)
                {
                    case 0: from = new Vector3(-1, a.X, a.Y); to = new Vector3(1, a.X, a.Y); break;
                    case 1: from = new Vector3(a.X, -1, a.Y); to = new Vector3(a.X, 1, a.Y); break;
                    default: from = new Vector3(a.X, a.Y, -1); to = new Vector3(a.X, a.Y, 1); break;
                }
                Raylib.DrawLine3D(At(c, r, from * h), At(c, r, to * h), color);
            }
        }
    }

    /// <summary>
    /// Angle 0 lies along u and grows towards v, so a sweep of π bulges to the v side only.
    /// </summary>
    static void Circle(Vector3 c, Quaternion r, Vector3 u, Vector3 v, float radius, Color color, float start = 0f, float sweep = MathF.Tau)
    {
        var prev = At(c, r, (u * MathF.Cos(start) + v * MathF.Sin(start)) * radius);
        for (int i = 1; i <= Segments; i++)
        {
            float a = start + sweep * i / Segments;
            var next = At(c, r, (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius);
            Raylib.DrawLine3D(prev, next, color);
            prev = next;
        }
    }

    static void Capsule(in DebugShape s, Color color)
    {
        // Height counts the round ends: height 2 and radius 0.5 give 0.5. A height under twice the
        // radius clamps to 0, leaving a sphere.
        float half = MathF.Max(0f, s.Height / 2 - s.Radius);
        var top = At(s.Center, s.Rotation, new Vector3(0, half, 0));
        var bottom = At(s.Center, s.Rotation, new Vector3(0, -half, 0));
        Circle(top, s.Rotation, Vector3.UnitX, Vector3.UnitZ, s.Radius, color);
        Circle(bottom, s.Rotation, Vector3.UnitX, Vector3.UnitZ, s.Radius, color);
        foreach (var side in stackalloc[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Raylib.DrawLine3D(top + Vector3.Transform(side, s.Rotation) * s.Radius, bottom + Vector3.Transform(side, s.Rotation) * s.Radius, color);
        Circle(top, s.Rotation, Vector3.UnitX, Vector3.UnitY, s.Radius, color, 0, MathF.PI);
        Circle(top, s.Rotation, Vector3.UnitZ, Vector3.UnitY, s.Radius, color, 0, MathF.PI);
        // Negated Y makes the lower arcs bulge away from the upper ones.
        Circle(bottom, s.Rotation, Vector3.UnitX, -Vector3.UnitY, s.Radius, color, 0, MathF.PI);
        Circle(bottom, s.Rotation, Vector3.UnitZ, -Vector3.UnitY, s.Radius, color, 0, MathF.PI);
    }
}
