using System.Collections;

namespace SideBrawl.Engine.Tests.Core;

/// <summary>Records hooks and system steps in the order the world runs them.</summary>
public sealed class Trace : WorldSystem
{
    public readonly List<string> Lines = new();

    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();

    public override void PhysicsStep(float dt) => Add("system.PhysicsStep");
    public override void AnimationUpdate(float dt) => Add("system.AnimationUpdate");
    public override void EndFrame() => Add("system.EndFrame");
}

/// <summary>A behaviour that notes every hook as "Name.Hook" and runs the test's extra work in some of them.</summary>
public class Probe : Behaviour
{
    public Action<Probe>? onFrame, onDestroyed;

    protected void Note(string what) => World.GetSystem<Trace>()?.Add(Owner.Name + "." + what);

    public override void OnCreate() => Note("OnCreate");
    public override void OnEnabled() => Note("OnEnabled");
    public override void OnDisabled() => Note("OnDisabled");
    public override void OnFirstFrame() => Note("OnFirstFrame");
    public override void OnFrame() { Note("OnFrame"); onFrame?.Invoke(this); }
    public override void OnPhysicsStep() => Note("OnPhysicsStep");
    public override void OnAfterFrame() => Note("OnAfterFrame");
    public override void OnDestroyed() { Note("OnDestroyed"); onDestroyed?.Invoke(this); }
}

/// <summary>Routines for the scheduler tests; each note carries the frame it was made on ("tag@frame").</summary>
public sealed class Runner : Behaviour
{
    public readonly List<string> log = new();

    public void Note(string what) => log.Add($"{what}@{World.Clock.FrameCount}");

    /// <summary>The frame of the first note that starts with <paramref name="what"/>, or -1.</summary>
    public int FrameOf(string what)
    {
        foreach (var line in log)
            if (line.StartsWith(what + "@", StringComparison.Ordinal)) return int.Parse(line[(what.Length + 1)..]);
        return -1;
    }

    public int Count(string what) => log.Count(l => l.StartsWith(what + "@", StringComparison.Ordinal));

    public IEnumerator WaitOnce(object? wait, string tag)
    {
        Note(tag + " start");
        yield return wait;
        Note(tag + " resumed");
    }

    public IEnumerator Ticker(string tag)
    {
        while (true)
        {
            Note(tag);
            yield return Wait.Frame;
        }
    }

    public IEnumerator Beat() { while (true) { Note("beat"); yield return Wait.Frame; } }
    public IEnumerator Pulse() { while (true) { Note("pulse"); yield return Wait.Frame; } }
    public IEnumerator Echo(string word) { while (true) { Note(word); yield return Wait.Frame; } }

    public void Ring() => Note("ring");
    public void Chime() => Note("chime");
    public void Hush() { Note("hush"); CancelCall(nameof(Chime)); }
}

public static class TestWorld
{
    public static (World World, Trace Trace) Make(int seed = 1)
    {
        var world = new World(seed);
        var trace = world.AddSystem(new Trace());
        return (world, trace);
    }

    public static T Spawn<T>(this World world, string name, SceneObject? parent = null) where T : Behaviour, new() =>
        world.CreateObject(name, parent).AddComponent<T>();

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; the frame it held on, or -1.</summary>
    public static int StepUntil(this World world, Func<bool> done, int limit = 1000)
    {
        for (int i = 0; i < limit; i++)
        {
            world.StepFrame();
            if (done()) return world.Clock.FrameCount;
        }
        return -1;
    }
}
