using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>FNV-1a over quantized values: equal runs give equal hashes on every machine.</summary>
public struct StateHasher
{
    const ulong Prime = 1099511628211UL;
    ulong hash;

    public static StateHasher Create() => new() { hash = 14695981039346656037UL };

    public readonly ulong Value => hash;

    public void Add(int value)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++) { hash ^= (byte)(value >> (8 * i)); hash *= Prime; }
        }
    }

    public void Add(bool value) => Add(value ? 1 : 0);

    /// <summary>Floats count to the nearest thousandth, so noise below that does not split runs.</summary>
    public void Add(float value) => Add(float.IsFinite(value) ? (int)MathF.Round(value * 1000f) : int.MinValue);

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Quaternion q)
    {
        if (q.W < 0) q = -q;   // q and -q are the same rotation
        Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
    }

    public void Add(string? text)
    {
        if (text is null) { Add(-1); return; }
        foreach (var ch in text) Add((int)ch);
    }

    /// <summary>Every active object's name and world pose in hierarchy order, plus what components add.</summary>
    public static ulong Compute(World world)
    {
        var h = Create();
        foreach (var scene in world.Scenes)
            foreach (var root in scene.Roots)
                AddTree(ref h, root);
        return h.Value;
    }

    static void AddTree(ref StateHasher h, SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        h.Add(obj.Name);
        h.Add(obj.Transform.Position);
        h.Add(obj.Transform.Rotation);
        foreach (var c in obj.Components)
            if (c is IStateHashContributor contributor && !c.IsDestroyed) contributor.AddToHash(ref h);
        foreach (var child in obj.Transform.Children) AddTree(ref h, child.Owner);
    }
}
