using System.Numerics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// Bodies leave the road: a few seconds after an enemy falls its body greys and sinks into the street, then
/// is switched off. It stays the stage's (the game manager hands it over), so it goes with the stage; one
/// that no stage holds goes once it is down. The player can keep bodies lying instead.
/// </summary>
public sealed class BodySink : Behaviour
{
    public static BodySink? instance;

    /// <summary>Game seconds a body lies as it fell.</summary>
    public float delay = 3f;
    public Color grey = new(0.35f, 0.36f, 0.4f);
    /// <summary>How far toward <see cref="grey"/>, reached over <see cref="greyTime"/>.</summary>
    public float greyAmount = 0.7f;
    public float greyTime = 0.6f;
    /// <summary>How deep it goes, over <see cref="sinkTime"/> seconds after the delay.</summary>
    public float depth = 1.2f;
    public float sinkTime = 1.6f;

    struct Body
    {
        public SceneObject obj;
        public Tint tint;
        public Vector3 from;
        public float fell;
    }

    // Room for a stage's worth of bodies from the start, so a fight does not grow it.
    readonly List<Body> bodies = new(64);

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A body has just been left on the road.</summary>
    public void add(SceneObject body)
    {
        if (World.Settings.KeepBodies) return;
        var tint = Tint.On(body);
        tint.Refresh();
        bodies.Add(new Body { obj = body, tint = tint, from = body.Transform.Position, fell = Clock.Time });
    }

    public override void OnFrame()
    {
        float now = Clock.Time;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (!b.obj.Alive() || !b.obj.ActiveInHierarchy)
            {
                bodies.RemoveAt(i);
                continue;
            }
            float t = now - b.fell - delay;
            if (t < 0f) continue;
            b.tint.amount = greyAmount * Math.Clamp(greyTime > 0f ? t / greyTime : 1f, 0f, 1f);
            float s = Math.Clamp(sinkTime > 0f ? t / sinkTime : 1f, 0f, 1f);
            b.obj.Transform.Position = b.from - new Vector3(0f, depth * s * s, 0f);   // slow at first, then down
            if (s < 1f) continue;
            // A body no stage holds (the arena's) would stay switched off, with all its parts, for the rest of the run.
            if (b.obj.Transform.Parent is null) World.Destroy(b.obj);
            else b.obj.SetActive(false);
            bodies.RemoveAt(i);
        }
    }

    /// <summary>Bodies still on their way down.</summary>
    public int Sinking => bodies.Count;
}
