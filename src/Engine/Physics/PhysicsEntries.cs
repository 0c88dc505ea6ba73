using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SideBrawl.Engine.Physics;

/// <summary>The solver's side of one collider: its shape, the body that carries it, and what was last handed over.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(int id, Collider collider)
    {
        Id = id;
        Collider = collider;
    }

    /// <summary>Registration order within the system: ties in every report and query are broken by it.</summary>
    public int Id;
    public Collider Collider;
    public ColliderShape Shape = null!;
    /// <summary>The rigid body carrying the shape, or null for a static collider with its own solver body.</summary>
    public BodyEntry? Body;
    public JBody Solver = null!;
    public ShapeDims Dims;
    public Vector3 Scale = Vector3.One;
    public int SyncedVersion = -1;
    public int Layer;
    public bool Live;
    public bool IsTrigger;

    // The pose at the last search for trigger overlaps (PhysicsSystem.FindTriggerEnters), whether the shape was
    // reshaped since, and whether this search finds pose and shape unchanged.
    public JVector SearchedPosition;
    public JQuaternion SearchedOrientation;
    public bool Reshaped;
    public bool Still;

    public bool OwnsSolverBody => Body is null;
}

/// <summary>The solver's side of one rigid body and the settings last handed to it.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(Rigidbody component, JBody solver)
    {
        Component = component;
        Solver = solver;
    }

    public Rigidbody Component;   // changes only when a destroyed copy's body is taken by a new one
    public readonly JBody Solver;
    public readonly List<ColliderEntry> Colliders = new();
    public int SyncedVersion = -1;
    public bool Live;
    public bool MassDirty = true;
    public float Mass = float.NaN;
    public float Drag = float.NaN, AngularDrag = float.NaN;
    public MotionAxes Axes = MotionAxes.All;

    public Vector3 Velocity
    {
        get => Live ? JitterMath.ToVector(Solver.Velocity) : Vector3.Zero;
        set { if (Live && JitterMath.IsFinite(value)) Solver.Velocity = JitterMath.ToJ(value); }
    }

    public Vector3 AngularVelocity
    {
        get => Live ? JitterMath.ToVector(Solver.AngularVelocity) : Vector3.Zero;
        set { if (Live && JitterMath.IsFinite(value)) Solver.AngularVelocity = JitterMath.ToJ(value); }
    }
}

/// <summary>A collider's shape as the solver holds it: the primitive, moved and turned within its body.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly ColliderEntry Entry;

    ColliderShape(RigidBodyShape primitive, in JVector offset, in JMatrix turn, ColliderEntry entry)
        : base(primitive, in offset, in turn) => Entry = entry;

    /// <summary>
    /// Added on every side of the box while set: the broadphase files a shape that game code moves under a
    /// box this much larger, so the next small moves stay inside it and keep the shape's pairs.
    /// </summary>
    public float Margin;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Margin > 0f)
        {
            var m = new JVector(Margin);
            box.Min -= m;
            box.Max += m;
        }
    }

    public static ColliderShape Create(in ShapeDims dims, ColliderEntry entry)
    {
        RigidBodyShape primitive = dims.Kind switch
        {
            ShapeKind.Box => new BoxShape(JitterMath.ToJ(dims.Extent)),
            ShapeKind.Capsule => new CapsuleShape(dims.Extent.X, dims.Extent.Y),
            _ => new SphereShape(dims.Extent.X),
        };
        var offset = JitterMath.ToJ(dims.Center);
        var turn = AxisTurn(dims);
        return new ColliderShape(primitive, offset, turn, entry);
    }

    /// <summary>Changes extents in place (a collider's kind of primitive never changes).</summary>
    public void Reshape(in ShapeDims dims)
    {
        switch (OriginalShape)
        {
            case BoxShape box: box.Size = JitterMath.ToJ(dims.Extent); break;
            case CapsuleShape capsule: capsule.Radius = dims.Extent.X; capsule.Length = dims.Extent.Y; break;
            case SphereShape sphere: sphere.Radius = dims.Extent.X; break;
        }
        Translation = JitterMath.ToJ(dims.Center);
        Transformation = AxisTurn(dims);
    }

    /// <summary>The solver's capsules run along y; this turns y onto the collider's axis.</summary>
    public static JMatrix AxisTurn(in ShapeDims dims)
    {
        if (dims.Kind != ShapeKind.Capsule) return JMatrix.Identity;
        return (int)dims.Extent.Z switch
        {
            0 => new JMatrix(0, 1, 0, -1, 0, 0, 0, 0, 1),
            2 => new JMatrix(1, 0, 0, 0, 0, -1, 0, 1, 0),
            _ => JMatrix.Identity,
        };
    }

    public static Quaternion AxisRotation(in ShapeDims dims)
    {
        if (dims.Kind != ShapeKind.Capsule) return Quaternion.Identity;
        return (int)dims.Extent.Z switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }
}

internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToVector(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQuaternion(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
