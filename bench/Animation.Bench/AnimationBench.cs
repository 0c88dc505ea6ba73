using System.Numerics;
using BenchmarkDotNet.Attributes;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Animation.Bench;

/// <summary>
/// One logical frame with 50 figures of 19 bones playing the demo idle and walk clips, each switching
/// between them every second or so at its own phase, so some are always cross-fading.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    public const int RigCount = 50;

    World world = null!;
    readonly List<Driver> drivers = new();

    [GlobalSetup]
    public void Setup()
    {
        var library = new AnimationLibrary(Path.Combine(RepoRoot(), "content", "animation"));
        var controller = library.GetController("demo/figure");
        world = new World(seed: 3);
        world.AddSystem(new AnimationSystem());
        for (int i = 0; i < RigCount; i++)
        {
            var rig = Figure.Build(world, "Figure " + i);
            rig.Position = new Vector3(i % 10, 0, i / 10);
            rig.AddComponent<Footsteps>();
            var animator = rig.AddComponent<Animator>();
            animator.controller = controller;
            var driver = rig.AddComponent<Driver>();
            driver.phase = i * 7;
            drivers.Add(driver);
        }
        // Past binding, first fades and every event target's first lookup.
        world.StepFrames(600);
    }

    [Benchmark]
    public void StepFrame() => world.StepFrame();

    public int BoneCount => Figure.Bones.Length;

    /// <summary>What the figures did, to show the frames measured were doing the work.</summary>
    public string Summary()
    {
        int steps = 0, fading = 0, walking = 0;
        foreach (var a in world.GetSystem<AnimationSystem>()!.Animators)
        {
            steps += a.Get<Footsteps>()!.steps;
            if (a.IsInTransition) fading++;
            if (a.CurrentStateName == "Base Layer.Walk") walking++;
        }
        return $"{steps} footsteps so far, {walking} walking, {fading} cross-fading now, {world.ExceptionCount} exceptions";
    }

    /// <summary>Walks for a while, stands for a while.</summary>
    sealed class Driver : Behaviour
    {
        static readonly int speedId = Animator.ParameterId("speed");
        public int phase;
        Animator animator = null!;

        public override void OnFirstFrame() => animator = Get<Animator>()!;

        public override void OnFrame()
        {
            int t = (Clock.FrameCount + phase) % 150;
            animator.SetInteger(speedId, t < 80 ? 1 : 0);
        }
    }

    sealed class Footsteps : Behaviour, IRootMotionReceiver
    {
        public int steps;
        public Vector3 travelled;

        void stepL() => steps++;
        void stepR() => steps++;
        public void OnRootMotion(Vector3 delta) => travelled += delta;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SideBrawl.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("SideBrawl.sln not found above the benchmark.");
    }
}

/// <summary>The bones of content/templates/demo/rig.yaml, built in code so the benchmark needs no template loader.</summary>
static class Figure
{
    public static readonly (string Name, string Parent, Vector3 Position)[] Bones =
    {
        ("Pelvis", "", new(0, 0.95f, 0)),
        ("Spine", "Pelvis", new(0, 0.08f, 0)),
        ("Chest", "Spine", new(0, 0.2f, 0)),
        ("Neck", "Chest", new(0, 0.28f, 0)),
        ("Head", "Neck", new(0, 0.09f, 0)),
        ("LeftUpperArm", "Chest", new(0, 0.24f, 0.25f)),
        ("LeftForearm", "LeftUpperArm", new(0, -0.29f, 0)),
        ("LeftHand", "LeftForearm", new(0, -0.27f, 0)),
        ("ShieldHolder", "LeftHand", new(0, -0.05f, 0)),
        ("RightUpperArm", "Chest", new(0, 0.24f, -0.25f)),
        ("RightForearm", "RightUpperArm", new(0, -0.29f, 0)),
        ("RightHand", "RightForearm", new(0, -0.27f, 0)),
        ("WeaponHolder", "RightHand", new(0, -0.05f, 0)),
        ("LeftThigh", "Pelvis", new(0, -0.06f, 0.1f)),
        ("LeftShin", "LeftThigh", new(0, -0.42f, 0)),
        ("LeftFoot", "LeftShin", new(0, -0.42f, 0)),
        ("RightThigh", "Pelvis", new(0, -0.06f, -0.1f)),
        ("RightShin", "RightThigh", new(0, -0.42f, 0)),
        ("RightFoot", "RightShin", new(0, -0.42f, 0)),
    };

    public static SceneObject Build(World world, string name)
    {
        var root = world.CreateObject(name);
        var made = new Dictionary<string, SceneObject>();
        foreach (var (bone, parent, position) in Bones)
        {
            var obj = world.CreateObject(bone, parent.Length == 0 ? root : made[parent]);
            obj.Transform.LocalPosition = position;
            var mesh = world.CreateObject("Mesh", obj);
            mesh.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
            mesh.AddComponent<Primitive>().shape = PrimitiveShape.Capsule;
            made[bone] = obj;
        }
        return root;
    }
}
