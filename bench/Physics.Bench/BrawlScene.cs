using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Physics.Bench;

/// <summary>
/// A fight's worth of physics: a street of ground, walls, 50 upright capsule characters (the hero and
/// enemies, half of them walking by position as enemies do), an area trigger, a dead zone and hit
/// boxes held in front of the hero, and dropped loot lying about (a body with a solid ball and a trigger ball each,
/// the trigger resting on the ground as the Arena's gold does). With <c>crowd</c> every character is on one layer that meets
/// itself, so they shove one another and the solver has real contact work.
/// </summary>
sealed class BrawlScene : IDisposable
{
    public const int Characters = 50;
    public const int Loot = 15;
    readonly List<SceneObject> walkers = new();
    readonly List<Vector3> feet = new();
    readonly int groundMask, enemyMask;
    int frame;

    public BrawlScene(bool crowd)
    {
        World = new World(seed: 1);
        Physics = World.AddSystem(new PhysicsSystem(PhysicsSettings.Load(ContentPath(PhysicsSettings.FileName))));
        var layers = World.Layers;
        groundMask = layers.Mask("Ground", "FieldObj");
        enemyMask = layers.Mask("Enemy");

        var ground = Make("ground", new Vector3(0, -0.5f, 0), "Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 8);
        foreach (var x in new[] { -20f, 20f })
            Make("wall", new Vector3(x, 2, 0), "Wall").AddComponent<BoxCollider>().size = new Vector3(0.5f, 4, 8);
        var area = Make("area", new Vector3(0, 2, 0), "Trigger").AddComponent<BoxCollider>();
        area.size = new Vector3(10, 4, 6);
        area.isTrigger = true;
        var dead = Make("deadZone", new Vector3(0, -10, 0), "DeadZone").AddComponent<BoxCollider>();
        dead.size = new Vector3(200, 1, 50);
        dead.isTrigger = true;

        for (int i = 0; i < Characters; i++)
        {
            var layer = crowd ? "Prop" : i == 0 ? "Player" : "Enemy";
            var x = -18f + 36f * i / (Characters - 1);
            var z = crowd ? 0.2f * (i % 3) : -2f + 4f * (i % 5) / 4f;
            var obj = Make(i == 0 ? "hero" : "enemy" + i, new Vector3(x, 0.2f * (i % 4), z), layer);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0, 0.9f, 0);
            capsule.radius = crowd ? 0.45f : 0.3f;
            capsule.height = 1.8f;
            obj.AddComponent<Rigidbody>().FreezeRotation = true;
            if (i % 2 == 1) walkers.Add(obj);
            feet.Add(Vector3.Zero);
        }
        for (int i = 0; i < Loot; i++)
        {
            var loot = Make("loot" + i, new Vector3(-14f + 2f * i, 0.05f, 1.5f - (i % 3)), "Pickup");
            loot.AddComponent<Rigidbody>().FreezeRotation = true;
            var solid = loot.AddComponent<SphereCollider>();
            solid.radius = 0.14f;
            solid.center = new Vector3(0, 0.14f, 0);
            var reach = loot.AddComponent<SphereCollider>();
            reach.radius = 0.45f;
            reach.center = new Vector3(0, 0.3f, 0);
            reach.isTrigger = true;
        }
        var hero = World.Find("hero")!;
        for (int i = 0; i < 4; i++)
        {
            var hit = World.CreateObject("hitBox" + i, hero);
            hit.Layer = layers.IndexOf("PlayerAttack");
            hit.Transform.LocalPosition = new Vector3(0.6f + 0.3f * i, 1, 0);
            var box = hit.AddComponent<BoxCollider>();
            box.size = new Vector3(0.6f, 1.2f, 0.6f);
            box.isTrigger = true;
        }
    }

    public World World { get; }
    public PhysicsSystem Physics { get; }

    SceneObject Make(string name, Vector3 position, string layer)
    {
        var obj = World.CreateObject(name);
        obj.Layer = World.Layers.IndexOf(layer);
        obj.Position = position;
        return obj;
    }

    /// <summary>One logical frame: walkers step along by position, then the world steps.</summary>
    public void Frame(bool withQueries)
    {
        float dir = (frame / 240) % 2 == 0 ? 1f : -1f;
        for (int i = 0; i < walkers.Count; i++) walkers[i].Position += new Vector3(dir * 2f / 60f, 0, 0);
        if (withQueries) Queries();
        World.StepFrame();
        frame++;
    }

    /// <summary>What the characters ask each step: a landing ray each, and a few area-damage spheres.</summary>
    void Queries()
    {
        for (int i = 0; i < walkers.Count; i++)
            Physics.Raycast(walkers[i].Position + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f, groundMask, out _);
        for (int i = 0; i < 5; i++)
            Physics.OverlapSphere(new Vector3(-10 + 5 * i, 1, 0), 2f, enemyMask, found);
    }

    readonly List<Collider> found = new(64);

    static string ContentPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"content/{name} not found above {AppContext.BaseDirectory}");
    }

    public void Dispose() => World.Dispose();
}
