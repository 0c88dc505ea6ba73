/*
 * Keeps the list of loaded scenes and carries out loads and unloads. LoadAtFrameEnd and Queue only
 * note a request; RunDue performs it, the whole load first and then the additive operations whose
 * frame has come. Both kinds of load go through Populate, which directs new roots to the scene
 * being filled and wraps the work in a creation batch. A whole load removes every scene but the
 * kept one, where Keep moves objects that must outlive it.
 */
namespace SideBrawl.Engine;

/// <summary>
/// The loaded scenes: which one is active and which is main, whole and additive loads and unloads (done
/// at a frame's end), the scene of objects kept across loads, and lookups over them all.
/// </summary>
internal sealed class SceneSet
{
    readonly World world;
    readonly CreationBatch creation;
    readonly Destroyer destroyer;
    readonly List<Scene> scenes = new();
    readonly List<SceneOperation> operations = new();
    string? pendingLoad;
    /// <summary>
    /// Set only during Populate, and put back to its former value afterwards so that populating can
    /// nest.
    /// </summary>
    Scene? populating;

    public SceneSet(World world, CreationBatch creation, Destroyer destroyer)
    {
        this.world = world;
        this.creation = creation;
        this.destroyer = destroyer;
        // Gives new roots a scene to go to before anything has been loaded.
        Active = Main = Create("Main");
    }

    public List<Scene> List => scenes;
    public Scene Active { get; set; }
    public Scene Main { get; private set; }
    /// <summary>Where a new root goes: the scene being populated (an additive load too), else the active one.</summary>
    public Scene ForNewRoots => populating ?? Active;

    public Scene Create(string name)
    {
        // Names are not checked for duplicates; Get returns the scene that was created first.
        var scene = new Scene(name);
        scenes.Add(scene);
        return scene;
    }

    public Scene? Get(string name)
    {
        foreach (var s in scenes)
            if (s.Name == name) return s;
        return null;
    }

    public void Keep(SceneObject obj)
    {
        if (!obj.Alive()) return;
        // Scenes list only roots, so a child is detached first, staying where it is in the world.
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorld: true);
        var kept = Get(World.KeptSceneName) ?? Create(World.KeptSceneName);
        obj.RootScene?.RemoveRoot(obj);
        obj.RootScene = kept;
        kept.AddRoot(obj);
    }

    /// <summary>
    /// A later request in the same frame replaces the earlier one.
    /// </summary>
    public void LoadAtFrameEnd(string name) => pendingLoad = name;

    public SceneOperation Queue(string name, bool load)
    {
        // Ready one frame on, so an operation queued by a hook while RunDue is working waits for
        // the next frame.
        var op = new SceneOperation(name, load, readyFrame: world.Clock.FrameCount + 1);
        operations.Add(op);
        return op;
    }

    public Scene LoadNow(string name)
    {
        // Fetched before anything is removed: an unknown name or a missing loader throws with the
        // current scenes intact.
        var loader = LoaderFor(name);
        foreach (var scene in scenes.ToArray())
            if (scene.Name != World.KeptSceneName) Remove(scene);
        var fresh = Create(name);
        Active = Main = fresh;
        Populate(fresh, loader);
        return fresh;
    }

    /// <summary>The pending whole load, then the additive operations that are due.</summary>
    public void RunDue()
    {
        if (pendingLoad is { } name)
        {
            // Cleared first, so a load requested while this one runs is kept for the next RunDue.
            pendingLoad = null;
            try { LoadNow(name); }
            catch (Exception e) { world.ReportException(world, $"loading scene '{name}'", e); }
        }
        if (operations.Count == 0) return;
        for (int i = 0; i < operations.Count; i++)
        {
            var op = operations[i];
            if (op.ReadyFrame > world.Clock.FrameCount) continue;
            // Stepping back keeps the next operation from being skipped: after removing index 0, i
            // goes to -1 and the loop returns to 0.
            operations.RemoveAt(i--);
            if (op.IsLoad) LoadAdditiveNow(op);
            else UnloadNow(op);
            op.IsDone = true;
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var scene in scenes)
        {
            var found = scene.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in scenes)
            foreach (var root in scene.Roots)
                root.GetAllInChildren(list, includeInactive);
        return list;
    }

    public void DestroyAllObjects()
    {
        foreach (var scene in scenes.ToArray()) DestroyObjects(scene);
    }

    ISceneLoader LoaderFor(string name)
    {
        var loader = world.SceneLoader ?? throw new InvalidOperationException("No scene loader is set.");
        if (!loader.HasScene(name)) throw new ContentException($"Unknown scene '{name}'.");
        return loader;
    }

    void Populate(Scene scene, ISceneLoader loader)
    {
        var outer = populating;
        populating = scene;
        creation.Begin();
        try { loader.Populate(world, scene); }
        finally
        {
            // creation hooks run here, and what they make belongs to the same scene
            try { creation.End(); }
            finally { populating = outer; }
        }
    }

    void LoadAdditiveNow(SceneOperation op)
    {
        try
        {
            // Looked up before Create, so an unknown name leaves no empty scene in the list.
            var loader = LoaderFor(op.SceneName);
            Populate(Create(op.SceneName), loader);
        }
        catch (Exception e)
        {
            op.Error = e.Message;
            world.ReportException(world, $"loading scene '{op.SceneName}'", e);
        }
    }

    void UnloadNow(SceneOperation op)
    {
        var scene = Get(op.SceneName);
        if (scene is null) { op.Error = $"Scene '{op.SceneName}' is not loaded."; return; }
        Remove(scene);
        // New roots need an active scene, so the choice falls to the main scene if still loaded,
        // then to the first one that is not the kept scene, then to a new empty one.
        if (Active == scene) Active = Main.IsLoaded ? Main : scenes.Find(s => s.Name != World.KeptSceneName) ?? Create("Main");
    }

    void Remove(Scene scene)
    {
        DestroyObjects(scene);
        scene.IsLoaded = false;
        scenes.Remove(scene);
    }

    void DestroyObjects(Scene scene)
    {
        // Walks a copy, because destroying a root can change the list.
        foreach (var root in scene.RootList.ToArray()) destroyer.Now(root);
    }
}
