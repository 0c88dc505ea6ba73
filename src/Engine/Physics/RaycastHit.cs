using System.Numerics;

namespace SideBrawl.Engine.Physics;

/// <summary>The nearest collider a ray met. A ray that starts inside a collider hits it at distance 0.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit; the reverse of the ray when it started inside.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public SceneObject Object => Collider.Owner;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
