namespace SideBrawl.Engine;

/// <summary>
/// Hears where a frame's time goes, for profiling tools: every stage of <see cref="World.StepFrame"/>, each
/// system and hook call, each routine step and each copy made, as nested enter/exit pairs. A world without
/// one (the game) pays a null check per call.
/// </summary>
public interface IFrameProbe
{
    /// <summary>Work begins; <paramref name="source"/> is the system, behaviour, routine owner or template, when there is one.</summary>
    void Enter(FrameStage stage, object? source);

    /// <summary>The innermost work entered has ended.</summary>
    void Exit();
}

public enum FrameStage
{
    MainThreadQueue,
    PhysicsSteps,
    PhysicsHooks,
    PhysicsSystem,
    InputSystem,
    FirstFrames,
    FrameHooks,
    AfterFrameHooks,
    AnimationSystem,
    EndFrameSystem,
    Routines,
    Routine,
    DelayedCalls,
    Destroys,
    Scenes,
    Compact,
    /// <summary>The frame's own time outside every stage (its clock, the probe's reads).</summary>
    Frame,
    Instantiate,
    DestroyNow,
    OnCreate,
    OnEnabled,
    OnDisabled,
    OnFirstFrame,
    OnFrame,
    OnPhysicsStep,
    OnAfterFrame,
    OnTriggerEnter,
    OnDestroyed,
}
