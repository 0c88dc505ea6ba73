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
        var types = ComponentTypes.WithEngine();
        types.Register(typeof(Character).Assembly);
        return WorldBuilder.ProgramContent(types);
    }

    // Every parameter the character code writes, plus a stand, walk and special state to read back.
    const string HeroController = """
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
        layers:
          - name: Base Layer
            states:
              - {name: Idle, clip: pose, loop: true, transitions: [{to: Walk, when: "speed == 1"}, {to: Special, when: special}]}
              - {name: Walk, clip: pose, loop: true, transitions: [{to: Idle, when: "speed != 1"}, {to: Special, when: special}]}
              - {name: Special, clip: pose, loop: true, transitions: [{to: Idle, when: "!special"}]}
        """;

    static readonly AnimatorController controller = ControllerLoader.Load(HeroController, "test/hero", "test-hero.controller.yaml",
        _ => ClipLoader.Load("length: 1", "test/pose", "test-pose.clip.yaml"));

    public TestWorld(int seed = 1)
    {
        World = WorldBuilder.Create(new LaunchOptions { Seed = seed, Headless = true }, content: Content);
        Physics = World.Physics();
    }

    public World World { get; }
    public PhysicsSystem Physics { get; }

    public static TestWorld Headless(int seed = 1) => new(seed);

    public void StepFrames(int count) => World.StepFrames(count);

    /// <summary>A copy of a content template, as the game makes one.</summary>
    public SceneObject Spawn(string template, Vector3 position) =>
        World.Instantiate(Content.LoadTemplate(template), position, Quaternion.Identity);

    public SceneObject Ground(float top = 0f)
    {
        var ground = World.CreateObject("Ground");
        ground.Layer = World.Layers.IndexOf("Ground");
        ground.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 40);
        return ground;
    }

    /// <summary>A fighter built the way the templates build one: body, stats, and a model child with its animator.</summary>
    public T Fighter<T>(Vector3 feet, Action<Stats>? stats = null) where T : Character, new()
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
        model.AddComponent<Animator>().controller = controller;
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
