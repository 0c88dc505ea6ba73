/*
 * Gives the physics tests a ready world with its own layer set, plus short ways to build ground,
 * capsules, balls and triggers. The builders all go through Object, which sets layer and position
 * before colliders are added. Layer names come from the settings handed to the PhysicsSystem, so
 * that system is added in the constructor before any name is looked up. Time moves only through
 * the step helpers or World.StepFrame, and TriggerLog records what a trigger reports on the way.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

/// <summary>
/// A world with physics on a small layer set of its own, so engine tests do not lean on the game's
/// layers: Ground meets Body; Sensor meets Body only; Ghost meets nothing but Ground for rays.
/// </summary>
sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A pair needs naming from one side only: Ground lists Body, and that makes Body meet Ground
    /// too. Sensor and Ghost have no row, so Sensor meets just what Body's row gives it and Ghost
    /// meets nothing.
    /// </summary>
    public const string Layers = """
        gravity: [0, -9.81, 0]
        layers: [Default, Ground, Body, Sensor, Ghost]
        meets:
          Default: [Default, Ground, Body]
          Ground: [Body]
          Body: [Body, Sensor]
        """;

    /// <summary>
    /// Parsed once and shared by the scenes that pass no settings, so a test should not alter it.
    /// </summary>
    public static readonly PhysicsSettings Settings = PhysicsSettings.Parse(Layers, "test-physics.yaml");

    public PhysicsScene(PhysicsSettings? settings = null)
    {
        World = new World(seed: 1);
        Physics = World.AddSystem(new PhysicsSystem(settings ?? Settings));
    }

    public World World { get; }
    public PhysicsSystem Physics { get; }

    public int Layer(string name) => World.Layers.IndexOf(name);
    public int Mask(params string[] names) => World.Layers.Mask(names);

    public SceneObject Ground(float top = 0f, string layer = "Ground")
    {
        // The box is one unit thick, so its centre lies half a unit under the wanted surface.
        // Without a Rigidbody it stays put.
        var ground = Object("Ground", new Vector3(0, top - 0.5f, 0), layer);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return ground;
    }

    public SceneObject Object(string name, Vector3 position, string layer = "Default")
    {
        var obj = World.CreateObject(name);
        obj.Layer = Layer(layer);
        obj.Position = position;
        return obj;
    }

    /// <summary>
    /// The object's position is at the feet: a centre at 0.9 with a height of 1.8 puts the lowest
    /// point at local 0. Rotation is frozen so that the capsule stays upright when pushed.
    /// </summary>
    public (SceneObject Obj, Rigidbody Body) Capsule(string name, Vector3 feet, string layer = "Body")
    {
        var obj = Object(name, feet, layer);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        return (obj, body);
    }

    public (SceneObject Obj, Rigidbody Body) Ball(string name, Vector3 position, float radius = 0.5f, string layer = "Body")
    {
        var obj = Object(name, position, layer);
        obj.AddComponent<SphereCollider>().radius = radius;
        return (obj, obj.AddComponent<Rigidbody>());
    }

    public (SceneObject Obj, BoxCollider Box) Trigger(string name, Vector3 position, Vector3 size, string layer = "Sensor")
    {
        var obj = Object(name, position, layer);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return (obj, box);
    }

    /// <summary>Steps whole frames until <paramref name="steps"/> more physics steps have run.</summary>
    public void StepPhysics(int steps = 1)
    {
        // Frames and physics steps need not run one to one, so the loop watches the step count. If
        // a frame runs several steps, the count can end past the target.
        long target = World.PhysicsStepCount + steps;
        while (World.PhysicsStepCount < target) World.StepFrame();
    }

    /// <summary>
    /// Rounded because a float quotient can land just under a whole number, and a plain cast would
    /// then lose a step.
    /// </summary>
    public void StepSeconds(float seconds) => StepPhysics((int)MathF.Round(seconds / Clock.FixedDeltaTime));

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down every trigger report its object receives, with the physics step it came in.</summary>
sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Seen and Steps grow together: the same index in both belongs to the same report.
    /// </summary>
    public List<string> Seen { get; } = new();
    public List<long> Steps { get; } = new();
    public Action<Collider>? OnEnter { get; set; }

    public override void OnTriggerEnter(Collider other)
    {
        Seen.Add(other.Owner.Name);
        Steps.Add(World.PhysicsStepCount);
        OnEnter?.Invoke(other);
    }
}
