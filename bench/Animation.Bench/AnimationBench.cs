using System.Numerics;
using BenchmarkDotNet.Attributes;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;

namespace SideBrawl.Animation.Bench;

/// <summary>
/// One logical frame with 50 copies of the demo rig (19 bones, 22 primitives) playing its idle and walk
/// clips, each switching between them every 1.3 s or so at its own phase, so some are always cross-fading.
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
        var content = ContentLibrary.ForProgram();
        var prototype = content.LoadTemplate("demo/rig");
        world = new World(seed: 3);
        world.AddSystem(new AnimationSystem());
        for (int i = 0; i < RigCount; i++)
        {
            var rig = world.Instantiate(prototype, new Vector3(i % 10, 0, i / 10), Quaternion.Identity);
            rig.AddComponent<Footsteps>();
            var driver = rig.AddComponent<Driver>();
            driver.phase = i * 7;
            drivers.Add(driver);
        }
        // Past binding, first fades and every event target's first lookup.
        world.StepFrames(600);
    }

    [Benchmark]
    public void StepFrame() => world.StepFrame();

    /// <summary>How big one rig is.</summary>
    public string RigShape()
    {
        var figure = world.GetSystem<AnimationSystem>()!.Animators[0].Owner;
        int objects = 0;
        figure.Walk(_ => objects++);
        int primitives = figure.GetAllInChildren<SideBrawl.Engine.Rendering.Primitive>(includeInactive: true).Count;
        return $"{objects} objects, {primitives} primitives";
    }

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
}
