namespace SideBrawl.Engine;

/// <summary>
/// Destroys objects and components: now, at the end of the frame, or when a delay runs out. Destruction
/// hooks may ask for more destruction; the queues drain until quiet.
/// </summary>
internal sealed class Destroyer
{
    readonly World world;
    readonly BehaviourRegistry registry;
    readonly List<WorldSystem> systems;
    readonly List<SceneObject> objects = new();
    readonly List<(SceneObject Target, double Due)> delayed = new();
    readonly List<Component> components = new();

    /// <summary>Lists of destroyed trees, for the copies made next.</summary>
    public readonly SpareLists<Component> SpareComponentLists = new();
    public readonly SpareLists<Transform> SpareChildLists = new();

    public Destroyer(World world, BehaviourRegistry registry, List<WorldSystem> systems)
    {
        this.world = world;
        this.registry = registry;
        this.systems = systems;
    }

    public void AtFrameEnd(SceneObject? obj)
    {
        if (!obj.Alive() || obj!.World != world || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        objects.Add(obj);
    }

    public void After(SceneObject? obj, float seconds)
    {
        if (!obj.Alive() || obj!.World != world) return;
        if (seconds <= 0f) { AtFrameEnd(obj); return; }
        delayed.Add((obj, world.Clock.TimeExact + seconds));
    }

    public void AtFrameEnd(Component? component)
    {
        if (!component.Alive() || !component!.IsAttached) return;
        components.Add(component);
    }

    /// <summary>Hooks run, then the tree is gone.</summary>
    public void Now(SceneObject? obj)
    {
        if (!obj.Alive() || obj!.World != world) return;
        SendDestroyHooks(obj);
        Tear(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.DetachChild(obj.Transform);
        else obj.RootScene?.RemoveRoot(obj);
        Harvest(obj);
    }

    /// <summary>
    /// Takes the lists out of a torn tree for later copies. The objects stay as they are otherwise, destroyed,
    /// with no components or children to show: they are never handed out again, only their lists are.
    /// </summary>
    void Harvest(SceneObject obj)
    {
        var children = obj.Transform.TakeChildren();
        if (children is not null)
            for (int i = 0; i < children.Count; i++) Harvest(children[i].Owner);
        SpareChildLists.Give(children);
        SpareComponentLists.Give(obj.TakeComponents());
    }

    public void Now(Component? component)
    {
        if (!component.Alive() || !component!.IsAttached) return;
        if (component is Behaviour b) registry.SendDestroyHooks(b);
        TearComponent(component);
        component.Owner.DetachComponent(component);
    }

    /// <summary>Queues the delayed destructions whose time has come (up to <paramref name="now"/>).</summary>
    public void QueueDue(double now)
    {
        if (delayed.Count == 0) return;
        int w = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Due <= now) AtFrameEnd(d.Target);
            else delayed[w++] = d;
        }
        delayed.RemoveRange(w, delayed.Count - w);
    }

    public void DrainUntilQuiet()
    {
        while (components.Count > 0 || objects.Count > 0)
        {
            for (int i = 0; i < components.Count; i++) Now(components[i]);
            components.Clear();
            for (int i = 0; i < objects.Count; i++) Now(objects[i]);
            objects.Clear();
        }
    }

    void SendDestroyHooks(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.IsDestroyed) registry.SendDestroyHooks(b);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            SendDestroyHooks(obj.Transform.GetChild(i).Owner);
    }

    void Tear(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) TearComponent(list[i]);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Tear(obj.Transform.GetChild(i).Owner);
    }

    void TearComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        foreach (var s in systems) s.ComponentRemoved(c);
        if (c is Behaviour b) registry.Forget(b);
    }
}
