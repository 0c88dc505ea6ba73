using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>
/// The runtime of one game: its objects, scenes, clock, routines and systems, advanced one logical
/// frame at a time by <see cref="StepFrame"/>. Everything runs on the caller's thread.
/// </summary>
public sealed class World : IDisposable
{
    public const string KeptSceneName = "KeepAcrossLoads";

    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> firstFramePending = new();
    readonly List<WorldSystem> systems = new();
    readonly List<Scene> scenes = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<(IDestroyable Target, double Due)> delayedDestroys = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<SceneOperation> sceneOperations = new();
    readonly List<Behaviour> creationBatch = new();
    readonly HashSet<(object, string)> reportedFaults = new();
    int batchDepth;
    int removedBehaviours;
    double physicsAccumulator;
    string? pendingLoad;
    Scene? populating;

    public World(int seed = 1)
    {
        Clock = new Clock();
        Random = new GameRandom(seed);
        Log = new Log();
        Routines = new RoutineScheduler(this);
        ActiveScene = MainScene = CreateScene("Main");
    }

    public Clock Clock { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public RoutineScheduler Routines { get; }
    public LayerTable Layers { get; } = new();
    public Device Device { get; } = new();
    public Input Input { get; } = new();
    public ISceneLoader? SceneLoader { get; set; }
    /// <summary>What the run was started with (hero class, enemy count, ...), as the host passed it.</summary>
    public LaunchOptions Launch { get; set; } = new();
    /// <summary>The saved preferences; set by <see cref="WorldBuilder"/> when the run has a config folder.</summary>
    public Preferences? Preferences { get; set; }
    /// <summary>The player's settings (volumes, window, language, keys); the host's, or one in memory.</summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    /// <summary>Values for the run report, registered by game code.</summary>
    public ReportValues Report { get; } = new();
    /// <summary>Work other threads hand to this one; run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The advertising network of the platform, or null when the run has none.</summary>
    public Ads.IAdNetwork? Ads { get; set; }

    /// <summary>Exceptions thrown by hooks and routines, caught and logged.</summary>
    public int ExceptionCount { get; private set; }
    /// <summary>Bumped whenever a parent or a sibling order changes, so hierarchy caches know to rebuild.</summary>
    public long HierarchyVersion { get; private set; }
    internal void HierarchyChanged() => HierarchyVersion++;
    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    public IReadOnlyList<Scene> Scenes => scenes;
    /// <summary>Where new roots go; a game may point it at an additive scene so what it spawns goes with that scene.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>The scene of the last whole load: the one the additive scenes sit beside.</summary>
    public Scene MainScene { get; private set; }
    public int BehaviourCount => behaviours.Count - removedBehaviours;
    public IReadOnlyList<WorldSystem> Systems => systems;

    // ---- systems ------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        system.Attached();
        foreach (var scene in scenes)
            foreach (var root in scene.Roots)
                root.Walk(o => { foreach (var c in o.Components) system.ComponentAdded(c); });
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- the frame ------------------------------------------------------------------------------

    public void StepFrames(int count)
    {
        for (int i = 0; i < count; i++) StepFrame();
    }

    /// <summary>One logical frame, in the six steps the game relies on.</summary>
    public void StepFrame()
    {
        Clock.BeginFrame();

        // 0. what other threads handed over; a full-screen overlay takes the controls before anyone reads them
        MainThread.RunDue(this);
        Input.RouteToOverlay();

        // 1. physics steps from the accumulator
        physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (physicsAccumulator + Clock.Epsilon >= Clock.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            PhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = 0;

        // 2. interface input, first frames, then every frame
        RunSystems(SystemStep.Input, 0f);
        RunFirstFrames();
        RunHook(HookMask.Frame);

        // 3. step routines and delayed calls
        Routines.ResumeAll();

        // 4. animation
        RunSystems(SystemStep.Animation, Clock.DeltaTime);

        // 5. after-frame (camera rigs)
        RunHook(HookMask.AfterFrame);

        // 6. end of frame
        RunSystems(SystemStep.EndFrame, 0f);
        EndOfFrame();
    }

    /// <summary>Fast time scales would otherwise ask for unbounded physics work in one frame.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    void PhysicsStep()
    {
        PhysicsStepCount++;
        RunHook(HookMask.PhysicsStep);
        RunSystems(SystemStep.Physics, Clock.FixedDeltaTime);
    }

    enum SystemStep { Physics, Input, Animation, EndFrame }

    // A switch rather than a delegate per call: a method group made into a delegate allocates each frame.
    void RunSystems(SystemStep step, float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (step)
                {
                    case SystemStep.Physics: s.PhysicsStep(dt); break;
                    case SystemStep.Input: s.FrameInput(); break;
                    case SystemStep.Animation: s.AnimationUpdate(dt); break;
                    case SystemStep.EndFrame: s.EndFrame(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(s, step switch { SystemStep.Physics => "physics", SystemStep.Input => "input", SystemStep.Animation => "animation", _ => "end of frame" }, e);
            }
        }
    }

    void RunFirstFrames()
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
        int total = firstFramePending.Count;
        for (int i = n; i < total; i++) firstFramePending[w++] = firstFramePending[i];
        firstFramePending.RemoveRange(w, total - w);
    }

    void RunHook(HookMask hook)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if ((b.Hooks & hook) == 0 || b.IsDestroyed || !b.FirstFrameDone || !b.IsActiveAndEnabled) continue;
            Call(b, hook);
        }
    }

    void Call(Behaviour b, HookMask hook)
    {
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
            ReportException(b, HookName(hook), e);
        }
    }

    /// <summary>Delivers a trigger contact; physics calls this for the behaviours of both objects.</summary>
    public void SendTriggerEnter(SceneObject target, Physics.Collider other)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (b.Hooks & HookMask.TriggerEnter) == 0 || !b.IsActiveAndEnabled) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { ReportException(b, "OnTriggerEnter", e); }
        }
    }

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

    /// <summary>Counts a caught exception and logs it once per source and site.</summary>
    public void ReportException(object source, string site, Exception e)
    {
        ExceptionCount++;
        if (!reportedFaults.Add((source, site))) return;
        var where = source is Component c && c.IsAttached ? $"'{c.Owner.Name}' {c.GetType().Name}" : source.GetType().Name;
        Log.Error($"{where} {site}: {e.GetType().Name}: {e.Message}{FirstFrame(e)}");
    }

    /// <summary>
    /// Where the fault was thrown, as a method name: a content fault already says its file and line, and
    /// the build machine's source paths mean nothing to whoever reads the log.
    /// </summary>
    static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (e is ContentException || string.IsNullOrEmpty(trace)) return "";
        var line = trace.Split('\n', 2)[0].Trim();
        var source = line.IndexOf(" in ", StringComparison.Ordinal);
        return " (" + (source < 0 ? line : line[..source]) + ")";
    }

    // ---- objects --------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null, Scene? scene = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            obj.RootScene = scene ?? SceneForNewRoots;
            obj.RootScene.AddRoot(obj);
        }
        return obj;
    }

    /// <summary>Deep copy of a template (or of a live object) into this world.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        InstantiateCore(template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, position, rotation);

    SceneObject InstantiateCore(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        BeginCreationBatch();
        SceneObject copy;
        try
        {
            copy = ObjectCloner.Clone(template, this, parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            EndCreationBatch();
        }
        return copy;
    }

    /// <summary>While a batch is open, creation hooks wait, so a new tree is whole before any OnCreate.</summary>
    public void BeginCreationBatch() => batchDepth++;

    public void EndCreationBatch()
    {
        if (--batchDepth > 0) return;
        // Creation may instantiate more; those join the list and are created in turn.
        for (int i = 0; i < creationBatch.Count; i++)
        {
            var b = creationBatch[i];
            if (!b.IsDestroyed && !b.Created && b.Owner.ActiveInHierarchy) Create(b);
        }
        creationBatch.Clear();
    }

    internal void RegisterComponent(Component component)
    {
        foreach (var s in systems) s.ComponentAdded(component);
        if (component is not Behaviour b) return;
        b.Hooks = HookTable.For(b.GetType());
        behaviours.Add(b);
        if (batchDepth > 0) { creationBatch.Add(b); return; }
        if (b.Owner.ActiveInHierarchy) Create(b);
    }

    void Create(Behaviour b)
    {
        b.Created = true;
        firstFramePending.Add(b);
        if ((b.Hooks & HookMask.Create) != 0) Call(b, HookMask.Create);
        if (!b.IsDestroyed && b.Enabled && b.Owner.ActiveInHierarchy && !b.NotifiedEnabled)
        {
            b.NotifiedEnabled = true;
            if ((b.Hooks & HookMask.Enabled) != 0) Call(b, HookMask.Enabled);
        }
    }

    internal void NotifyActivity(SceneObject obj, bool active)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                if (!b.Created) { if (batchDepth == 0) Create(b); continue; }
                if (b.Enabled && !b.NotifiedEnabled)
                {
                    b.NotifiedEnabled = true;
                    if ((b.Hooks & HookMask.Enabled) != 0) Call(b, HookMask.Enabled);
                }
            }
            else
            {
                Routines.StopAll(b);
                if (b.NotifiedEnabled)
                {
                    b.NotifiedEnabled = false;
                    if ((b.Hooks & HookMask.Disabled) != 0) Call(b, HookMask.Disabled);
                }
            }
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.Created || !b.Owner.ActiveInHierarchy) return;
        if (b.Enabled && !b.NotifiedEnabled)
        {
            b.NotifiedEnabled = true;
            if ((b.Hooks & HookMask.Enabled) != 0) Call(b, HookMask.Enabled);
        }
        else if (!b.Enabled && b.NotifiedEnabled)
        {
            b.NotifiedEnabled = false;
            if ((b.Hooks & HookMask.Disabled) != 0) Call(b, HookMask.Disabled);
        }
    }

    // ---- destruction ----------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (!obj.Alive() || obj!.World != this || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time (at a frame's end).</summary>
    public void Destroy(SceneObject? obj, float seconds)
    {
        if (!obj.Alive() || obj!.World != this) return;
        if (seconds <= 0f) { Destroy(obj); return; }
        delayedDestroys.Add((obj, Clock.TimeExact + seconds));
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (!component.Alive() || !component!.IsAttached) return;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys at once: hooks run, then the tree is gone.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (!obj.Alive() || obj!.World != this) return;
        SendDestroyHooks(obj);
        Tear(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.DetachChild(obj.Transform);
        else obj.RootScene?.RemoveRoot(obj);
    }

    public void DestroyNow(Component? component)
    {
        if (!component.Alive() || !component!.IsAttached) return;
        if (component is Behaviour b) SendDestroyHooks(b);
        TearComponent(component);
        component.Owner.DetachComponent(component);
    }

    void SendDestroyHooks(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.IsDestroyed) SendDestroyHooks(b);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            SendDestroyHooks(obj.Transform.GetChild(i).Owner);
    }

    void SendDestroyHooks(Behaviour b)
    {
        if (b.NotifiedEnabled)
        {
            b.NotifiedEnabled = false;
            if ((b.Hooks & HookMask.Disabled) != 0) Call(b, HookMask.Disabled);
        }
        if (b.Created && (b.Hooks & HookMask.Destroyed) != 0) Call(b, HookMask.Destroyed);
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
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Routines.ForgetCalls(b);
            removedBehaviours++;
        }
    }

    void EndOfFrame()
    {
        double now = Clock.TimeExact + Clock.Epsilon;
        if (delayedDestroys.Count > 0)
        {
            int w = 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var d = delayedDestroys[i];
                if (d.Due <= now) Destroy((SceneObject)d.Target);
                else delayedDestroys[w++] = d;
            }
            delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
        }

        DrainDestroyQueues();
        RunSceneOperations();
        DrainDestroyQueues();   // what the unloaded scenes' hooks asked for

        if (removedBehaviours > 64 || (removedBehaviours > 0 && removedBehaviours * 4 > behaviours.Count))
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            removedBehaviours = 0;
        }
    }

    /// <summary>Destruction hooks may ask for more destruction, of objects or components; drain until quiet.</summary>
    void DrainDestroyQueues()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    // ---- scenes ---------------------------------------------------------------------------------

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        scenes.Add(scene);
        return scene;
    }

    public Scene? GetScene(string name)
    {
        foreach (var s in scenes)
            if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene) => ActiveScene = scene;

    /// <summary>Keeps a root object (and its tree) alive through <see cref="LoadScene"/>.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj.Alive()) return;
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorld: true);
        var kept = GetScene(KeptSceneName) ?? CreateScene(KeptSceneName);
        obj.RootScene?.RemoveRoot(obj);
        obj.RootScene = kept;
        kept.AddRoot(obj);
    }

    /// <summary>Replaces every scene (but the kept objects) with the named one, at the end of this frame.</summary>
    public void LoadScene(string name) => pendingLoad = name;

    /// <summary>Loads a scene beside the others; done on a later frame.</summary>
    public SceneOperation LoadSceneAdditive(string name)
    {
        var op = new SceneOperation(name, load: true, readyFrame: Clock.FrameCount + 1);
        sceneOperations.Add(op);
        return op;
    }

    /// <summary>Unloads a scene and everything in it; done on a later frame.</summary>
    public SceneOperation UnloadScene(string name)
    {
        var op = new SceneOperation(name, load: false, readyFrame: Clock.FrameCount + 1);
        sceneOperations.Add(op);
        return op;
    }

    /// <summary>Asset release is automatic here; kept as a call so callers need not know.</summary>
    public void ReleaseUnusedAssets() { }

    /// <summary>Loads the named scene in place of every other one, now. Throws when it cannot load.</summary>
    public Scene LoadSceneNow(string name)
    {
        var loader = SceneLoader ?? throw new InvalidOperationException("No scene loader is set.");
        if (!loader.HasScene(name)) throw new ContentException($"Unknown scene '{name}'.");
        foreach (var scene in scenes.ToArray())
        {
            if (scene.Name == KeptSceneName) continue;
            DestroySceneObjects(scene);
            scene.IsLoaded = false;
            scenes.Remove(scene);
        }
        var fresh = CreateScene(name);
        ActiveScene = MainScene = fresh;
        PopulateScene(fresh, loader);
        return fresh;
    }

    /// <summary>Where a new root goes: the scene being populated (an additive load too), else the active one.</summary>
    internal Scene SceneForNewRoots => populating ?? ActiveScene;

    void PopulateScene(Scene scene, ISceneLoader loader)
    {
        var outer = populating;
        populating = scene;
        BeginCreationBatch();
        try { loader.Populate(this, scene); }
        finally
        {
            // creation hooks run here, and what they make belongs to the same scene
            try { EndCreationBatch(); }
            finally { populating = outer; }
        }
    }

    void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) DestroyNow(root);
    }

    void RunSceneOperations()
    {
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            try { LoadSceneNow(name); }
            catch (Exception e) { ReportException(this, $"loading scene '{name}'", e); }
        }
        if (sceneOperations.Count == 0) return;
        for (int i = 0; i < sceneOperations.Count; i++)
        {
            var op = sceneOperations[i];
            if (op.ReadyFrame > Clock.FrameCount) continue;
            sceneOperations.RemoveAt(i--);
            if (op.IsLoad) LoadAdditiveNow(op);
            else UnloadNow(op);
            op.IsDone = true;
        }
    }

    void LoadAdditiveNow(SceneOperation op)
    {
        try
        {
            var loader = SceneLoader ?? throw new InvalidOperationException("No scene loader is set.");
            if (!loader.HasScene(op.SceneName)) throw new ContentException($"Unknown scene '{op.SceneName}'.");
            var scene = CreateScene(op.SceneName);
            PopulateScene(scene, loader);
        }
        catch (Exception e)
        {
            op.Error = e.Message;
            ReportException(this, $"loading scene '{op.SceneName}'", e);
        }
    }

    void UnloadNow(SceneOperation op)
    {
        var scene = GetScene(op.SceneName);
        if (scene is null) { op.Error = $"Scene '{op.SceneName}' is not loaded."; return; }
        DestroySceneObjects(scene);
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = MainScene.IsLoaded ? MainScene : scenes.Find(s => s.Name != KeptSceneName) ?? CreateScene("Main");
    }

    /// <summary>Every live root of every scene, depth first, for tools and lookups by name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in scenes)
        {
            var found = scene.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All live components of a type in every scene (a scan: not for the per-frame path).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in scenes)
            foreach (var root in scene.Roots)
                root.GetAllInChildren(list, includeInactive);
        return list;
    }

    public void Dispose()
    {
        foreach (var scene in scenes.ToArray()) DestroySceneObjects(scene);
        foreach (var s in systems) (s as IDisposable)?.Dispose();
    }
}
