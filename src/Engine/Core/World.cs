using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>
/// The runtime of one game: its objects, scenes, clock, routines and systems, advanced one logical
/// frame at a time by <see cref="StepFrame"/>. Everything runs on the caller's thread. The world keeps
/// the frame's order; the bookkeeping is in <see cref="BehaviourRegistry"/>, <see cref="CreationBatch"/>,
/// <see cref="Destroyer"/> and <see cref="SceneSet"/>.
/// </summary>
public sealed class World : IDisposable
{
    public const string KeptSceneName = "KeepAcrossLoads";

    readonly List<WorldSystem> systems = new();
    readonly BehaviourRegistry behaviours;
    readonly CreationBatch creation;
    readonly Destroyer destroyer;
    readonly SceneSet scenes;
    readonly HashSet<(object, string)> reportedFaults = new();
    readonly HashSet<(Type, string, Type)> tracedFaults = new();
    double physicsAccumulator;

    public World(int seed = 1)
    {
        Clock = new Clock();
        Random = new GameRandom(seed);
        Log = new Log();
        Routines = new RoutineScheduler(this);
        behaviours = new BehaviourRegistry(this);
        creation = new CreationBatch(behaviours);
        destroyer = new Destroyer(this, behaviours, systems);
        scenes = new SceneSet(this, creation, destroyer);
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

    public IReadOnlyList<Scene> Scenes => scenes.List;
    /// <summary>Where new roots go; a game may point it at an additive scene so what it spawns goes with that scene.</summary>
    public Scene ActiveScene => scenes.Active;
    /// <summary>The scene of the last whole load: the one the additive scenes sit beside.</summary>
    public Scene MainScene => scenes.Main;
    public int BehaviourCount => behaviours.Count;
    public IReadOnlyList<WorldSystem> Systems => systems;

    // ---- systems ------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        system.Attached();
        foreach (var scene in scenes.List)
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
        var probe = Probe;
        Clock.BeginFrame();

        // 0. what other threads handed over; a full-screen overlay takes the controls before anyone reads them
        probe?.Enter(FrameStage.MainThreadQueue, null);
        MainThread.RunDue(this);
        Input.RouteToOverlay();
        probe?.Exit();

        // 1. physics steps from the accumulator
        probe?.Enter(FrameStage.PhysicsSteps, null);
        physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (physicsAccumulator + Clock.Epsilon >= Clock.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            PhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = 0;
        probe?.Exit();

        // 2. interface input, first frames, then every frame
        RunSystems(SystemStep.Input, 0f);
        probe?.Enter(FrameStage.FirstFrames, null);
        behaviours.RunFirstFrames();
        probe?.Exit();
        probe?.Enter(FrameStage.FrameHooks, null);
        behaviours.Run(HookMask.Frame);
        probe?.Exit();

        // 3. step routines and delayed calls
        probe?.Enter(FrameStage.Routines, null);
        Routines.ResumeAll();
        probe?.Exit();

        // 4. animation
        RunSystems(SystemStep.Animation, Clock.DeltaTime);

        // 5. after-frame (camera rigs)
        probe?.Enter(FrameStage.AfterFrameHooks, null);
        behaviours.Run(HookMask.AfterFrame);
        probe?.Exit();

        // 6. end of frame: deferred destruction, scene loads, then what the unloaded scenes' hooks asked for
        RunSystems(SystemStep.EndFrame, 0f);
        probe?.Enter(FrameStage.Destroys, null);
        destroyer.QueueDue(Clock.TimeExact + Clock.Epsilon);
        destroyer.DrainUntilQuiet();
        probe?.Exit();
        probe?.Enter(FrameStage.Scenes, null);
        scenes.RunDue();
        destroyer.DrainUntilQuiet();
        probe?.Exit();
        probe?.Enter(FrameStage.Compact, null);
        behaviours.Compact();
        probe?.Exit();
    }

    /// <summary>A profiler listening to the frame's work (a benchmark's); null in the game.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Fast time scales would otherwise ask for unbounded physics work in one frame.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    void PhysicsStep()
    {
        PhysicsStepCount++;
        Probe?.Enter(FrameStage.PhysicsHooks, null);
        behaviours.Run(HookMask.PhysicsStep);
        Probe?.Exit();
        RunSystems(SystemStep.Physics, Clock.FixedDeltaTime);
    }

    enum SystemStep { Physics, Input, Animation, EndFrame }

    // A switch rather than a delegate per call: a method group made into a delegate allocates each frame.
    void RunSystems(SystemStep step, float dt)
    {
        var probe = Probe;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            probe?.Enter(step switch { SystemStep.Physics => FrameStage.PhysicsSystem, SystemStep.Input => FrameStage.InputSystem, SystemStep.Animation => FrameStage.AnimationSystem, _ => FrameStage.EndFrameSystem }, s);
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
            probe?.Exit();
        }
    }

    /// <summary>Delivers a trigger contact; physics calls this for the behaviours of both objects.</summary>
    public void SendTriggerEnter(SceneObject target, Physics.Collider other) => behaviours.SendTriggerEnter(target, other);

    /// <summary>
    /// Counts a caught exception and logs it once per source and site. The log file also gets the whole
    /// trace, once per kind of source, site and fault: a hundred thugs failing alike need it once.
    /// </summary>
    public void ReportException(object source, string site, Exception e)
    {
        ExceptionCount++;
        if (!reportedFaults.Add((source, site))) return;
        var where = source is Component c && c.IsAttached ? $"'{c.Owner.Name}' {c.GetType().Name}" : source.GetType().Name;
        var line = $"{where} {site}: {e.GetType().Name}: {e.Message}{FirstFrame(e)}";
        if (e is not ContentException && tracedFaults.Add((source.GetType(), site, e.GetType()))) Log.Error(line, e);
        else Log.Error(line);
    }

    /// <summary>
    /// Where the fault was thrown, as a method name, for the one line a console shows: a content fault
    /// already says its file and line.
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

    internal Destroyer Destroyer => destroyer;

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
        Probe?.Enter(FrameStage.Instantiate, template);
        creation.Begin();
        SceneObject copy;
        try
        {
            copy = ObjectCloner.Clone(template, this, parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            creation.End();
            Probe?.Exit();
        }
        return copy;
    }

    /// <summary>While a batch is open, creation hooks wait, so a new tree is whole before any OnCreate.</summary>
    public void BeginCreationBatch() => creation.Begin();

    public void EndCreationBatch() => creation.End();

    internal void RegisterComponent(Component component)
    {
        foreach (var s in systems) s.ComponentAdded(component);
        if (component is not Behaviour b) return;
        behaviours.Add(b);
        if (creation.IsOpen) creation.Hold(b);
        else if (b.Owner.ActiveInHierarchy) behaviours.Create(b);
    }

    internal void NotifyActivity(SceneObject obj, bool active) => behaviours.ActivityChanged(obj, active, creationHeld: creation.IsOpen);

    internal void RefreshEnabled(Behaviour b) => behaviours.EnabledChanged(b);

    // ---- destruction ----------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj) => destroyer.AtFrameEnd(obj);

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time (at a frame's end).</summary>
    public void Destroy(SceneObject? obj, float seconds) => destroyer.After(obj, seconds);

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component) => destroyer.AtFrameEnd(component);

    /// <summary>Destroys at once: hooks run, then the tree is gone.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        Probe?.Enter(FrameStage.DestroyNow, obj);
        destroyer.Now(obj);
        Probe?.Exit();
    }

    public void DestroyNow(Component? component) => destroyer.Now(component);

    // ---- scenes ---------------------------------------------------------------------------------

    public Scene CreateScene(string name) => scenes.Create(name);

    public Scene? GetScene(string name) => scenes.Get(name);

    public void SetActiveScene(Scene scene) => scenes.Active = scene;

    /// <summary>Keeps a root object (and its tree) alive through <see cref="LoadScene"/>.</summary>
    public void KeepAcrossLoads(SceneObject obj) => scenes.Keep(obj);

    /// <summary>Replaces every scene (but the kept objects) with the named one, at the end of this frame.</summary>
    public void LoadScene(string name) => scenes.LoadAtFrameEnd(name);

    /// <summary>Loads a scene beside the others; done on a later frame.</summary>
    public SceneOperation LoadSceneAdditive(string name) => scenes.Queue(name, load: true);

    /// <summary>Unloads a scene and everything in it; done on a later frame.</summary>
    public SceneOperation UnloadScene(string name) => scenes.Queue(name, load: false);

    /// <summary>Asset release is automatic here; kept as a call so callers need not know.</summary>
    public void ReleaseUnusedAssets() { }

    /// <summary>Loads the named scene in place of every other one, now. Throws when it cannot load.</summary>
    public Scene LoadSceneNow(string name) => scenes.LoadNow(name);

    /// <summary>Where a new root goes: the scene being populated (an additive load too), else the active one.</summary>
    internal Scene SceneForNewRoots => scenes.ForNewRoots;

    /// <summary>Every live root of every scene, depth first, for tools and lookups by name.</summary>
    public SceneObject? Find(string name) => scenes.Find(name);

    /// <summary>All live components of a type in every scene (a scan: not for the per-frame path).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => scenes.FindAll<T>(includeInactive);

    public void Dispose()
    {
        scenes.DestroyAllObjects();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
    }
}
