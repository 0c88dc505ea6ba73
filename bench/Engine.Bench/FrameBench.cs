using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace SideBrawl.Engine.Bench;

/// <summary>
/// One logical frame of a busy world in steady state: a thousand behaviours with a little work each,
/// half of them also running routines that mix one-frame and timed waits.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int BehaviourCount = 1000;

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 7);
        world.AddSystem(new QuietSystem());   // a real world always has a few systems in the frame
        for (int i = 0; i < BehaviourCount; i++)
        {
            var obj = world.CreateObject("Walker " + i);
            obj.Position = new Vector3(i % 40, 0, i / 40);
            var walker = obj.AddComponent<Walker>();
            walker.velocity = new Vector3(1f + i % 3, 0, 0.5f);
            if (i % 2 == 0) obj.AddComponent<Pacer>().phase = i;
        }
        // past every first frame and every wait's first round, so nothing is warming up
        world.StepFrames(240);
    }

    [Benchmark]
    public void StepFrame() => world.StepFrame();

    sealed class Walker : Behaviour
    {
        public Vector3 velocity;
        float travelled;

        public override void OnFrame()
        {
            var step = velocity * Clock.DeltaTime;
            Position += step;
            travelled += step.Length();
            if (travelled > 10f) { velocity = -velocity; travelled = 0; }
        }
    }

    sealed class Pacer : Behaviour
    {
        public int phase;
        public int beats;

        public override void OnFirstFrame() => StartRoutine(Pace());

        IEnumerator Pace()
        {
            var pause = Wait.Seconds(0.25f * (1 + phase % 4));
            while (true)
            {
                yield return Wait.Frame;
                beats++;
                yield return Wait.Seconds(0.1f);
                yield return Wait.Frame;
                yield return pause;
                yield return Wait.Seconds(0.5f);
            }
        }
    }

    sealed class QuietSystem : WorldSystem
    {
        public int steps, updates;
        public override void PhysicsStep(float dt) => steps++;
        public override void AnimationUpdate(float dt) => updates++;
    }
}
