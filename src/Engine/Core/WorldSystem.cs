namespace SideBrawl.Engine;

/// <summary>
/// An engine service that runs at fixed points of the frame (physics, animation) and hears of every
/// component that comes and goes in the world.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Once, when the system joins its world, before it hears of the components already there.</summary>
    public virtual void Attached() { }

    public virtual void ComponentAdded(Component component) { }
    public virtual void ComponentRemoved(Component component) { }
    /// <summary>Frame step 2, before any behaviour's OnFirstFrame or OnFrame: input the behaviours then see.</summary>
    public virtual void FrameInput() { }
    /// <summary>Frame step 1, once per fixed step, after every behaviour's OnPhysicsStep.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>Frame step 4.</summary>
    public virtual void AnimationUpdate(float dt) { }
    /// <summary>Frame step 6, before deferred destruction.</summary>
    public virtual void EndFrame() { }
}

/// <summary>A component that adds its own values to the world's state hash.</summary>
public interface IStateHashContributor
{
    void AddToHash(ref StateHasher hasher);
}
