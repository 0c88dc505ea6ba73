/*
 * Ties a component to its owning object and forwards lookups, transform and world access through
 * it. Until Attach has run, Owner and the members built on it throw, while IsAttached and ToString
 * still work.
 */
using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>Base of every component. Its authored data is exactly its public fields.</summary>
public abstract class Component : IDestroyable
{
    SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public bool IsAttached => owner is not null;
    public Transform Transform => Owner.Transform;
    /// <summary>
    /// Fails in two ways: through Owner when unattached, or here when the owner has no world.
    /// </summary>
    public World World => Owner.World ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' belongs to a template, not a live world.");
    /// <summary>
    /// Destroyer sets this before telling the systems, and a second teardown returns early on it.
    /// </summary>
    public bool IsDestroyed { get; internal set; }
    public string Name => Owner.Name;

    internal void Attach(SceneObject target) => owner = target;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParents<T>() where T : class => Owner.GetInParents<T>();

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
