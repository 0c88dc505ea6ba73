/*
 * Gives the animation tests their components, their loaders for inline YAML and a ready world to
 * play in. Clips drive the fields of Gauge, while EventRecorder writes down the events and root
 * motion that reach it. A test passes YAML to Anim.Controller, hands the result to Anim.Rig, steps
 * the returned world and reads the two components. Loading goes through the engine's own loaders,
 * so bad text fails here with a ContentException.
 */
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Tests.Animation;

/// <summary>A component with the kinds of fields clips animate on widgets and effects.</summary>
public sealed class Gauge : Component
{
    public float fill;
    public Color tint = Color.White;
    public Vector2 offset;
    /// <summary>
    /// A curve on an int field is refused at load, which the bad-content tests rely on.
    /// </summary>
    public int count;
}

/// <summary>Records the animation events and root motion its object receives.</summary>
public sealed class EventRecorder : Behaviour, IRootMotionReceiver
{
    public readonly List<string> calls = new();
    public Vector3 moved;
    public int rootMotionUpdates;

    void stepL() => calls.Add("stepL");
    void stepR() => calls.Add("stepR");
    void attackEvent(string kind, int power) => calls.Add($"attackEvent {kind} {power}");
    /// <summary>
    /// With both overloads present the one taking the int is chosen; "attackFinish()" among the
    /// calls would mean the other ran.
    /// </summary>
    void attackFinish(int index) => calls.Add($"attackFinish {index}");
    void attackFinish() => calls.Add("attackFinish()");
    void say(string text) => calls.Add($"say {text}");
    public void OnRootMotion(Vector3 delta) { moved += delta; rootMotionUpdates++; }

    public int Count(string call) => calls.FindAll(c => c == call).Count;
}

internal static class Anim
{
    /// <summary>The engine's component types and this assembly's (Gauge).</summary>
    public static readonly ComponentTypes Types = MakeTypes();

    static ComponentTypes MakeTypes()
    {
        var types = ComponentTypes.WithEngine();
        types.Register(typeof(Gauge));
        return types;
    }

    public static AnimationClip Clip(string yaml, string path = "test/clip") =>
        ClipLoader.Load(yaml, path, $"animation/{path}.clip.yaml", Types);

    /// <summary>A controller whose clips are given inline by name ("idle" → its YAML).</summary>
    public static AnimatorController Controller(string yaml, params (string Name, string Yaml)[] clips)
    {
        // The loader looks a clip up beside its controller, so "a" named in "test/controller" is
        // asked for as "test/a"; hence the prefix on the keys.
        var loaded = new Dictionary<string, AnimationClip>();
        foreach (var (name, text) in clips) loaded["test/" + name] = Clip(text, "test/" + name);
        return ControllerLoader.Load(yaml, "test/controller", "animation/test/controller.controller.yaml",
            path => loaded.TryGetValue(path, out var c) ? c : throw new ContentException($"unknown clip '{path}'."));
    }

    /// <summary>A clip that holds a Gauge's fill at one value (an easy state marker).</summary>
    public static string Hold(float fill, float length = 1f) =>
        $"{{length: {length}, curves: [{{component: Gauge, field: fill, keys: [[0, {fill}]]}}]}}";

    /// <summary>
    /// The build callback adds children before the Animator exists. Paths a clip names are not
    /// checked here but at binding, so a rig with a missing bone is still returned.
    /// </summary>
    public static (World World, Animator Animator, EventRecorder EventRecorder) Rig(AnimatorController controller, Action<SceneObject>? build = null)
    {
        var world = new World();
        world.AddSystem(new AnimationSystem());
        var obj = world.CreateObject("Figure");
        obj.AddComponent<Gauge>();
        build?.Invoke(obj);
        var recorder = obj.AddComponent<EventRecorder>();
        var animator = obj.AddComponent<Animator>();
        animator.controller = controller;
        return (world, animator, recorder);
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SideBrawl.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("SideBrawl.sln not found above the test binaries.");
    }
}
