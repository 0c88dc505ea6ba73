/*
 * Checks the list of shapes that the physics system gives for debug drawing. One scene holds a
 * rotated box, a capsule with a body, a trigger and a disabled sphere, and the test compares kind,
 * placement, size and colour for each. No step is run before the shapes are read, so they must
 * come from the objects' present state.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class DebugShapeTests
{
    [Fact]
    public void Every_switched_on_collider_is_listed_in_world_space_with_triggers_in_their_own_colour()
    {
        using var scene = new PhysicsScene();
        var turned = scene.Object("turned", new Vector3(1, 2, 3), "Body");
        // A quarter turn about y carries the local offset (1, 0, 0) to (0, 0, -1), so the box
        // centre lands at (1, 2, 3 - 1) = (1, 2, 2).
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = turned.AddComponent<BoxCollider>();
        box.center = new Vector3(1, 0, 0);
        box.size = new Vector3(1, 2, 3);
        var (hero, _) = scene.Capsule("hero", new Vector3(5, 0, 0));
        var (zone, _) = scene.Trigger("zone", Vector3.Zero, Vector3.One);
        var off = scene.Object("off", Vector3.Zero, "Body").AddComponent<SphereCollider>();
        off.enabled = false;

        var shapes = new List<DebugShape>();
        scene.Physics.GetDebugShapes(shapes);

        // The order is that of creation, which the indices below rely on, and the disabled sphere
        // is missing.
        Assert.Equal(new[] { "turned", "hero", "zone" }, shapes.Select(s => s.Collider.Owner.Name));
        var b = shapes[0];
        Assert.Equal(DebugShapeKind.Box, b.Kind);
        Assert.Equal(new Vector3(1, 2, 2), b.Center, new VectorNear());   // the offset turned with the object
        // Size stays in the box's own axes; only the centre is turned into world space.
        Assert.Equal(new Vector3(1, 2, 3), b.Size);
        // The box has no Rigidbody and so gets the static colour, while the hero, which has one,
        // gets the body colour.
        Assert.Equal(DebugShape.StaticColor, b.Color);
        var c = shapes[1];
        Assert.Equal(DebugShapeKind.Capsule, c.Kind);
        Assert.Equal(new Vector3(5, 0.9f, 0), c.Center, new VectorNear());
        Assert.Equal(1.8f, c.Height, 4);
        Assert.Equal(0.3f, c.Radius, 4);
        Assert.Equal(DebugShape.BodyColor, c.Color);
        Assert.True(shapes[2].IsTrigger);
        Assert.Equal(DebugShape.TriggerColor, shapes[2].Color);
    }

    /// <summary>
    /// Compares with a small tolerance, because rotating by a quaternion leaves rounding errors
    /// that exact equality would reject.
    /// </summary>
    sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
