using System.Collections;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine;

/// <summary>
/// A component with an enabled flag and the hooks the runtime calls. Hooks run only while the
/// behaviour is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal HookMask Hooks;
    internal bool Created;           // OnCreate has run
    internal bool FirstFrameDone;    // OnFirstFrame has run
    internal bool NotifiedEnabled;   // the last OnEnabled/OnDisabled sent was OnEnabled
    internal int RoutineCount;       // live routines owned by this behaviour

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && Owner.World is { } world && !IsDestroyed) world.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && IsAttached && Owner.ActiveInHierarchy;

    // ---- hooks ------------------------------------------------------------------------------

    /// <summary>Once, when the behaviour first exists in an active object.</summary>
    public virtual void OnCreate() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    /// <summary>Once, before its first <see cref="OnFrame"/>.</summary>
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnAfterFrame() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnDestroyed() { }

    // ---- services -----------------------------------------------------------------------------

    public Clock Clock => World.Clock;
    public Log Log => World.Log;
    public GameRandom Random => World.Random;

    /// <summary>Starts a step routine; its first step runs now, inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts <paramref name="routine"/> in place of the one held in <paramref name="slot"/>. The slot is
    /// written before the first step runs, so a first step that replaces it again wins.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, ref RoutineHandle slot)
    {
        StopRoutine(slot);
        return World.Routines.StartInSlot(this, routine, ref slot);
    }

    /// <summary>Starts the routine method of that name (no parameters, or one taking <paramref name="argument"/>).</summary>
    public RoutineHandle StartRoutine(string methodName, object? argument = null) =>
        World.Routines.Start(this, RoutineMethods.Invoke(this, methodName, argument), methodName);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopAllRoutines() { if (IsAttached && Owner.World is { } w) w.Routines.StopAll(this); }

    /// <summary>Calls the parameterless method of that name after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, float seconds) => World.Routines.CallLater(this, methodName, seconds);
    public void CancelCall(string methodName) => World.Routines.CancelCall(this, methodName);
    public bool IsCallPending(string methodName) => World.Routines.IsCallPending(this, methodName);

    public SceneObject Instantiate(SceneObject template) => World.Instantiate(template);
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public void Destroy(SceneObject obj) => World.Destroy(obj);
    public void Destroy(SceneObject obj, float seconds) => World.Destroy(obj, seconds);
    public void Destroy(Component component) => World.Destroy(component);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Create = 1, Enabled = 2, Disabled = 4, FirstFrame = 8, Frame = 16, PhysicsStep = 32,
    AfterFrame = 64, TriggerEnter = 128, Destroyed = 256,
}
