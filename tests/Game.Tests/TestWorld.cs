using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests;

/// <summary>A headless world with the game's physics layers and animation, stepped frame by frame.</summary>
sealed class TestWorld : IDisposable
{
    /// <summary>The repository's content with the engine's and the game's component types.</summary>
    public static readonly ContentLibrary Content = CreateContent();

    static ContentLibrary CreateContent()
    {
        GameModule.Register();   // the bot and the other drivers
        var types = ComponentTypes.WithEngine();
        types.Register(typeof(Character).Assembly);
        return WorldBuilder.ProgramContent(types);
    }

    /// <summary>Every parameter the character code writes; controllers made in tests start with it.</summary>
    public const string Parameters = """
        parameters:
          speed: int
          attackIndex: int
          noBattleState: int
          damageType: int
          downType: int
          deadType: int
          isJump: bool
          isJumpAttack: bool
          isDashJumpAttack: bool
          isDashAttack: bool
          isAttack: bool
          special: bool
          isSecAttack: bool
          isKick: bool
          isSpell: bool
          isDamage: bool
          isDown: bool
          isJumpDown: bool
          isStun: bool
          isDead: bool
          aniSpeed: {type: float, default: 1}
          damage: trigger
          revive: trigger
        """;

    // A stand, walk and special state to read back.
    const string HeroLayers = """
        layers:
          - name: Base Layer
            states:
              - {name: Idle, clip: pose, loop: true, transitions: [{to: Walk, when: "speed == 1"}, {to: Special, when: special}]}
              - {name: Walk, clip: pose, loop: true, transitions: [{to: Idle, when: "speed != 1"}, {to: Special, when: special}]}
              - {name: Special, clip: pose, loop: true, transitions: [{to: Idle, when: "!special"}]}
        """;

    static readonly AnimatorController controller = Controller(HeroLayers, ("pose", "length: 1"));

    /// <summary>A controller with <see cref="Parameters"/> and the given layers, its clips written inline by name.</summary>
    public static AnimatorController Controller(string layers, params (string name, string clip)[] clips)
    {
        var byName = new Dictionary<string, AnimationClip>();
        foreach (var (name, text) in clips) byName["test/" + name] = ClipLoader.Load(text, "test/" + name, $"test-{name}.clip.yaml");
        return ControllerLoader.Load(Parameters + "\n" + layers, "test/hero", "test-hero.controller.yaml", reference => byName[reference]);
    }

    public TestWorld(int seed = 1)
    {
        World = WorldBuilder.Create(new LaunchOptions { Seed = seed, Headless = true }, content: Content);
        Physics = World.Physics();
    }

    public World World { get; }
    public PhysicsSystem Physics { get; }

    public static TestWorld Headless(int seed = 1) => new(seed);

    /// <summary>Takes the areas, enemies and breakables off a loaded street, for a test that places its own.</summary>
    public static void ClearStreet(World world)
    {
        var found = new List<SceneObject>();
        foreach (var root in world.MainScene.Roots)
        {
            foreach (var area in root.GetAllInChildren<Area>()) found.Add(area.Owner);
            foreach (var enemy in root.GetAllInChildren<Enemy>()) found.Add(enemy.Owner);
            foreach (var prop in root.GetAllInChildren<FieldObj>()) found.Add(prop.Owner);
        }
        foreach (var obj in found) if (obj.Alive()) world.DestroyNow(obj);
    }

    public void StepFrames(int count) => World.StepFrames(count);

    /// <summary>A copy of a content template, as the game makes one.</summary>
    public SceneObject Spawn(string template, Vector3 position) =>
        World.Instantiate(Content.LoadTemplate(template), position, Quaternion.Identity);

    /// <summary>Game seconds since the world started.</summary>
    public float Now => World.Clock.Time;

    /// <summary>Steps frames until the game clock reaches <paramref name="time"/>.</summary>
    public void StepUntil(float time)
    {
        for (int guard = 0; World.Clock.Time < time && guard < 100_000; guard++) World.StepFrame();
    }

    /// <summary>A plain hit of the given power and reaction.</summary>
    public static Damage Hit(float power, DamageEffect effect = DamageEffect.None, float value = 0f) =>
        new() { damageType = DamageType.Blade, power = power, damageEffect = effect, effectValue = value };

    public SceneObject Ground(float top = 0f)
    {
        var ground = World.CreateObject("Ground");
        ground.Layer = World.Layers.IndexOf("Ground");
        ground.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 40);
        return ground;
    }

    /// <summary>A fighter built the way the templates build one: body, stats, and a model child with its animator.</summary>
    public T Fighter<T>(Vector3 feet, Action<Stats>? stats = null, AnimatorController? animation = null) where T : Character, new()
    {
        World.BeginCreationBatch();
        var root = World.CreateObject(typeof(T).Name);
        root.Position = feet;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        root.AddComponent<Rigidbody>();
        var s = root.AddComponent<Stats>();
        s.bornHP = 100; s.bornPower = 10; s.bornAttackSpeed = 100; s.bornSpeed = 300;
        stats?.Invoke(s);
        var model = World.CreateObject("Model", root);
        model.AddComponent<Animator>().controller = animation ?? controller;
        var relay = model.AddComponent<AniEvent>();
        var character = root.AddComponent<T>();
        character.mesh = model;
        relay.master = character;
        World.EndCreationBatch();
        s.updateStats();
        s.curHP = s.maxHP;
        return character;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A damageable stand-in that records what reaches it.</summary>
sealed class Dummy : Base
{
    public readonly List<(Damage damage, Vector3 dir, float time)> hits = new();
    public bool refuse;

    public override bool takeDamage(Damage damage, Vector3 damageDir)
    {
        hits.Add((damage, damageDir, Clock.Time));
        return !refuse;
    }
}

/// <summary>Marks effect and volume templates so their copies can be counted.</summary>
sealed class Tag : Behaviour
{
    public string label = "";

    public static SceneObject Template(string label)
    {
        var template = new SceneObject(label);
        template.AddComponent<Tag>().label = label;
        return template;
    }

    public static List<Tag> All(TestWorld w, string label) => w.World.FindAll<Tag>().FindAll(t => t.label == label);
}
