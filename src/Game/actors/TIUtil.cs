using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>Geometry the enemies walk by.</summary>
public static class TIUtil
{
    public static Vector3 noY(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Whether a hazard or a breakable object lies on the straight line between the points.</summary>
    public static bool checkTrap(World world, Vector3 from, Vector3 goal)
    {
        var physics = world.GetSystem<PhysicsSystem>();
        if (physics is null) return false;
        var span = goal - from;
        float length = span.Length();
        if (length < 1e-6f) return false;
        int mask = MaskOf(world, "Trap") | MaskOf(world, "FieldObj");
        return physics.Raycast(from, span / length, length, mask);
    }

    static int MaskOf(World world, string layer)
    {
        int index = world.Layers.IndexOf(layer);
        return index < 0 ? 0 : 1 << index;
    }
}
