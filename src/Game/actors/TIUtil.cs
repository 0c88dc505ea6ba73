using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>Geometry the enemies walk by.</summary>
public static class TIUtil
{
    public static Vector3 noY(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Whether a hazard or a breakable object lies on the straight line between the points.</summary>
    public static bool checkTrap(World world, Vector3 from, Vector3 goal) =>
        checkTrap(world, from, goal, world.Layers.Mask("Trap", "FieldObj"));

    /// <summary>The same with the layers of <paramref name="trapMask"/>, resolved once by a caller on the per-frame path.</summary>
    public static bool checkTrap(World world, Vector3 from, Vector3 goal, int trapMask)
    {
        var physics = world.GetSystem<PhysicsSystem>();
        if (physics is null) return false;
        var span = goal - from;
        float length = span.Length();
        if (length < 1e-6f) return false;
        return physics.Raycast(from, span / length, length, trapMask);
    }
}
