namespace SideBrawl.Engine;

/// <summary>
/// Every behaviour of a world and the hooks it is owed: creation, enable and disable notices, its first
/// frame, the per-frame hooks and the destruction hooks. Each hook is caught and reported to the world.
/// </summary>
internal sealed class BehaviourRegistry
{
    readonly World world;
    // Per hook, the behaviours that have it, in the order they came: most behaviours have no per-frame hook,
    // and a pass over all of them read every one's mask from all over the heap three times a frame.
    readonly List<Behaviour> frame = new(), physicsStep = new(), afterFrame = new();
    readonly List<Behaviour> firstFramePending = new();
    int listed, removed;

    public BehaviourRegistry(World world) => this.world = world;

    public int Count => listed - removed;

    /// <summary>Learns the behaviour's hooks; its creation is the caller's to ask for.</summary>
    public void Add(Behaviour b)
    {
        b.Hooks = HookTable.For(b.GetType());
        listed++;
        if ((b.Hooks & HookMask.Frame) != 0) frame.Add(b);
        if ((b.Hooks & HookMask.PhysicsStep) != 0) physicsStep.Add(b);
        if ((b.Hooks & HookMask.AfterFrame) != 0) afterFrame.Add(b);
    }

    public void Create(Behaviour b)
    {
        b.Created = true;
        firstFramePending.Add(b);
        if ((b.Hooks & HookMask.Create) != 0) Call(b, HookMask.Create);
        if (!b.IsDestroyed && b.Enabled && b.Owner.ActiveInHierarchy) NotifyEnabled(b);
    }

    /// <summary>The object became active or inactive in the hierarchy; a creation batch still open holds creation back.</summary>
    public void ActivityChanged(SceneObject obj, bool active, bool creationHeld)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                if (!b.Created) { if (!creationHeld) Create(b); continue; }
                if (b.Enabled) NotifyEnabled(b);
            }
            else
            {
                world.Routines.StopAll(b);
                NotifyDisabled(b);
            }
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.Created || !b.Owner.ActiveInHierarchy) return;
        if (b.Enabled) NotifyEnabled(b);
        else NotifyDisabled(b);
    }

    /// <summary>OnDisabled if it was enabled, then OnDestroyed if it was created.</summary>
    public void SendDestroyHooks(Behaviour b)
    {
        NotifyDisabled(b);
        if (b.Created && (b.Hooks & HookMask.Destroyed) != 0) Call(b, HookMask.Destroyed);
    }

    /// <summary>The behaviour is torn down: its routines and calls go, and its slot is dropped at the next compaction.</summary>
    public void Forget(Behaviour b)
    {
        world.Routines.StopAll(b);
        world.Routines.ForgetCalls(b);
        removed++;
    }

    /// <summary>Drops destroyed behaviours once enough have gathered to be worth the pass.</summary>
    public void Compact()
    {
        if (removed > 64 || (removed > 0 && removed * 4 > listed))
        {
            frame.RemoveAll(static b => b.IsDestroyed);
            physicsStep.RemoveAll(static b => b.IsDestroyed);
            afterFrame.RemoveAll(static b => b.IsDestroyed);
            listed -= removed;
            removed = 0;
        }
    }

    public void RunFirstFrames()
    {
        int n = firstFramePending.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var b = firstFramePending[i];
            if (b.IsDestroyed || b.FirstFrameDone) continue;
            if (!b.IsActiveAndEnabled) { firstFramePending[w++] = b; continue; }
            b.FirstFrameDone = true;
            if ((b.Hooks & HookMask.FirstFrame) != 0) Call(b, HookMask.FirstFrame);
        }
        // those created during the pass wait for the next frame
        int total = firstFramePending.Count;
        for (int i = n; i < total; i++) firstFramePending[w++] = firstFramePending[i];
        firstFramePending.RemoveRange(w, total - w);
    }

    /// <summary>One per-frame hook over every live behaviour past its first frame; those added meanwhile wait.</summary>
    public void Run(HookMask hook)
    {
        var list = hook switch { HookMask.Frame => frame, HookMask.PhysicsStep => physicsStep, _ => afterFrame };
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.FirstFrameDone || !b.IsActiveAndEnabled) continue;
            Call(b, hook);
        }
    }

    /// <summary>A trigger contact, to the enabled behaviours of the object that hear of contacts.</summary>
    public void SendTriggerEnter(SceneObject target, Physics.Collider other)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (b.Hooks & HookMask.TriggerEnter) == 0 || !b.IsActiveAndEnabled) continue;
            world.Probe?.Enter(FrameStage.OnTriggerEnter, b);
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { world.ReportException(b, "OnTriggerEnter", e); }
            world.Probe?.Exit();
        }
    }

    void NotifyEnabled(Behaviour b)
    {
        if (b.NotifiedEnabled) return;
        b.NotifiedEnabled = true;
        if ((b.Hooks & HookMask.Enabled) != 0) Call(b, HookMask.Enabled);
    }

    void NotifyDisabled(Behaviour b)
    {
        if (!b.NotifiedEnabled) return;
        b.NotifiedEnabled = false;
        if ((b.Hooks & HookMask.Disabled) != 0) Call(b, HookMask.Disabled);
    }

    // A switch rather than a delegate per call: a method group made into a delegate allocates each frame.
    void Call(Behaviour b, HookMask hook)
    {
        var probe = world.Probe;
        probe?.Enter(StageOf(hook), b);
        try
        {
            switch (hook)
            {
                case HookMask.Create: b.OnCreate(); break;
                case HookMask.Enabled: b.OnEnabled(); break;
                case HookMask.Disabled: b.OnDisabled(); break;
                case HookMask.FirstFrame: b.OnFirstFrame(); break;
                case HookMask.Frame: b.OnFrame(); break;
                case HookMask.PhysicsStep: b.OnPhysicsStep(); break;
                case HookMask.AfterFrame: b.OnAfterFrame(); break;
                case HookMask.Destroyed: b.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            world.ReportException(b, HookName(hook), e);
        }
        probe?.Exit();
    }

    static FrameStage StageOf(HookMask hook) => hook switch
    {
        HookMask.Create => FrameStage.OnCreate,
        HookMask.Enabled => FrameStage.OnEnabled,
        HookMask.Disabled => FrameStage.OnDisabled,
        HookMask.FirstFrame => FrameStage.OnFirstFrame,
        HookMask.Frame => FrameStage.OnFrame,
        HookMask.PhysicsStep => FrameStage.OnPhysicsStep,
        HookMask.AfterFrame => FrameStage.OnAfterFrame,
        _ => FrameStage.OnDestroyed,
    };

    static string HookName(HookMask hook) => hook switch
    {
        HookMask.Create => "OnCreate",
        HookMask.Enabled => "OnEnabled",
        HookMask.Disabled => "OnDisabled",
        HookMask.FirstFrame => "OnFirstFrame",
        HookMask.Frame => "OnFrame",
        HookMask.PhysicsStep => "OnPhysicsStep",
        HookMask.AfterFrame => "OnAfterFrame",
        HookMask.Destroyed => "OnDestroyed",
        _ => hook.ToString(),
    };
}
