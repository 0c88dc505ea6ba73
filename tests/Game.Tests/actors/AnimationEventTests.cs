/*
 * Plays small hand-written clips in a headless world and checks that their events change a
 * Player's state, spawn its attack volume and switch root motion on and off. Hero() supplies a
 * settled fighter on the shared fight controller, while the relay theory builds a one-clip
 * controller with OneEvent() so that a single event can be tried against many states. A test puts
 * the hero into a state, steps frames past the event's time and then reads curState, the
 * controller's state name or the position. The caller owns the returned world and disposes it with
 * a using declaration.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.actors;

/// <summary>Clips driving the fight: events raised by a playing animation reach the character on their frame.</summary>
public class AnimationEventTests
{
    /// <summary>
    /// Transitions follow the bools that the character sets on its controller. GetUp is the
    /// exception: it leaves by exit time, once its clip has played through. Lunge hangs on isKick,
    /// so a test can reach it by setting that bool alone.
    /// </summary>
    const string Layers = """
        layers:
          - name: Base Layer
            states:
              - {name: Idle, clip: pose, loop: true, transitions: [{to: Attack1, when: isAttack}, {to: Down, when: isDown}, {to: Lunge, when: isKick}]}
              - {name: Attack1, clip: slash1, transitions: [{to: Idle, when: "!isAttack"}]}
              - {name: Down, clip: pose, loop: true, transitions: [{to: GetUp, when: "!isDown"}]}
              - {name: GetUp, clip: getup, transitions: [{to: Idle, exitTime: 1}]}
              - {name: Lunge, clip: lunge, transitions: [{to: Idle, when: "!isKick"}]}
        """;

    /// <summary>
    /// In slash1 the finish lies at 0.5 s, before the clip's end at 0.6 s, so the event and not the
    /// end of the clip closes the combo step. The string and int of attackEvent select the skill by
    /// name and the hit moment by index; the int of attackFinish is the combo step that ended.
    /// </summary>
    static readonly Engine.Animation.AnimatorController fight = TestWorld.Controller(Layers,
        ("pose", "length: 1"),
        ("slash1", """
            length: 0.6
            events:
              - {time: 0.25, function: attackEvent, string: slash, int: 0}
              - {time: 0.5, function: attackFinish, int: 1}
            """),
        ("getup", """
            length: 0.5
            events:
              - {time: 0.5, function: getupDone}
            """),
        ("lunge", """
            length: 1
            events:
              - {time: 0, function: handleOn}
              - {time: 0.5, function: handleOff}
            rootMotion: [[0, 0, 0, 0], [1, 0.5, 0.3, 2]]   # forward (model z) 2 per second, with drift
            """));

    /// <summary>
    /// The thirty frames let the body come to rest on the ground, so positions measured later start
    /// from a still hero.
    /// </summary>
    static (TestWorld, Player) Hero()
    {
        var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(Vector3.Zero, animation: fight);
        w.StepFrames(30);
        return (w, hero);
    }

    /// <summary>
    /// Joins the whole path: command, controller state, clip event, skill lookup, spawned volume,
    /// damage. The skill's name and its single moment must match the "slash" and 0 written in the
    /// clip.
    /// </summary>
    [Fact]
    public void An_attack_clip_spawns_its_hit_on_the_frame_the_event_time_is_crossed_and_ends_the_step_on_time()
    {
        var (w, hero) = Hero();
        using var _ = w;
        var sword = w.World.CreateObject("Sword", hero.Owner).AddComponent<MeleeWeapon>();
        sword.range = 1.5f;
        hero.stats!.equipWeapon(sword);
        hero.armLength = 0.5f;
        var slash = Tag.Template("slash");
        var box = slash.AddComponent<BoxCollider>();
        box.isTrigger = true;
        slash.AddComponent<AttackObj>();
        var moment = new SkillEvent();
        moment.damageInfo.Add(new DamageInfo { attackObj = slash, skillPower = 2f });
        var skill = new SkillInfo { skillName = "slash" };
        skill.skillEvent.Add(moment);
        hero.skillInfo.Add(skill);
        // At 1.2 the thug stands within the sword's range of 1.5; further out the volume could
        // miss and the health check below would fail.
        var thug = w.Fighter<Enemy>(new Vector3(1.2f, 0f, 0f));
        w.StepFrames(2);

        hero.attackCommand();
        // The controller enters the attack on the next frame and plays 1/60 s of it each frame:
        // 0.25 s is crossed on the 15th frame, 0.5 s on the 30th.
        for (int frame = 1; frame <= 40; frame++)
        {
            w.StepFrames(1);
            if (frame == 1) Assert.Equal("Base Layer.Attack1", hero.ani!.CurrentStateName);
            if (frame < 15) Assert.Empty(Tag.All(w, "slash"));
            // Later frames are left unchecked, because the volume disappears when it hits and its
            // exact frame is not part of the rule.
            if (frame == 15) Assert.Single(Tag.All(w, "slash"));
            Assert.Equal(frame < 30 ? State.MainAttack : State.Normal, hero.curState);
        }
        Assert.Equal(80f, thug.stats!.curHP, 4);   // hit once, for twice the wielder's power
        Assert.Empty(Tag.All(w, "slash"));          // spent on the hit
    }

    /// <summary>
    /// Down has no timer in this controller's table; the hero gets up when isDown is cleared, and
    /// returns to Normal through the event on the last moment of the getup clip.
    /// </summary>
    [Fact]
    public void The_get_up_animation_ends_a_knock_down()
    {
        var (w, hero) = Hero();
        using var _ = w;
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        float t0 = w.Now;
        hero.takeDamage(TestWorld.Hit(10, DamageEffect.Down, 1f), Vector3.UnitX);
        w.StepFrames(2);
        Assert.Equal("Base Layer.Down", hero.ani!.CurrentStateName);

        // The two checks bracket the expected end at 2 + 0.5 = 2.5 s: still Down at 2.4 s, Normal
        // at 2.6 s.
        w.StepUntil(t0 + 2.4f);   // 2 s down, then the half-second get-up plays
        Assert.Equal(State.Down, hero.curState);
        w.StepUntil(t0 + 2.6f);
        Assert.Equal(State.Normal, hero.curState);
        Assert.True(hero.damageCollider!.enabled);
        Assert.False(log.Contains("getupDone"), "the event found its handler");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Root_motion_moves_the_character_sideways_only_while_the_clip_hands_it_over(float facing)
    {
        var (w, hero) = Hero();
        using var _ = w;
        hero.look(new Vector3(facing, 0f, 0f));
        var start = hero.Transform.Position;
        // Set on the controller directly, without a state change, so the distance measured comes
        // from the clip and not from a move of the character.
        hero.ani!.SetBool("isKick", true);
        w.StepFrames(60);

        var moved = hero.Transform.Position - start;
        // On from the first frame's events to the frame crossing 0.5 s: 29 frames of a clip moving 2 per second
        // along the model's facing; its sideways drift and lift are dropped.
        Assert.Equal(facing * 29f / 60f * 2f, moved.X, 2);
        Assert.Equal(0f, moved.Z, 3);
        Assert.Equal(Vector3.Zero, hero.mesh!.Transform.LocalPosition);   // the model itself never moves
        Assert.False(hero.aniEvent!._handleByScript);
    }

    /// <summary>A controller whose only clip raises one event half a second in.</summary>
    static Engine.Animation.AnimatorController OneEvent(string function, int number) => TestWorld.Controller("""
        layers:
          - name: Base Layer
            states:
              - {name: Idle, clip: once}
        """, ("once", $$"""
            length: 1
            events:
              - {time: 0.5, function: {{function}}, int: {{number}}}
            """));

    /// <summary>
    /// Rows whose state stays the same show that a finish event arriving late, after another state
    /// has taken over, must not end that state.
    /// </summary>
    [Theory]
    [InlineData("getupDone", State.Down, State.Normal)]
    [InlineData("dashAttackFinish", State.DashAttack, State.Normal)]
    [InlineData("dashAttackFinish", State.Stun, State.Stun)]          // a move's finish ends only that move
    [InlineData("kickFinish", State.Damage, State.Damage)]            // a kick cut short by a hit does not end the stagger
    [InlineData("specialAttackFinish", State.Special, State.Normal)]
    [InlineData("kickFinish", State.Kick, State.Backward)]
    [InlineData("secFinish", State.SecAttack, State.Normal)]
    [InlineData("spellFinish", State.Spell, State.Stop)]
    [InlineData("attackFinish", State.MainAttack, State.Normal)]
    [InlineData("attackFinish", State.Stun, State.Stun)]              // only the combo's own finish checks
    public void Each_clip_event_reaches_the_character_through_the_relay(string function, State from, State expected)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(Vector3.Zero, animation: OneEvent(function, 1));
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        w.StepFrames(1);
        // States are entered the way their finish needs them: MainAttack by command, so that a
        // combo step is counted, and Spell with its argument. The script flag is raised by hand
        // for Spell, so the last check can show that the finish lowers it.
        switch (from)
        {
            case State.MainAttack: hero.attackCommand(); break;
            case State.Down: hero.takeDamage(TestWorld.Hit(1, DamageEffect.Down, 1f), Vector3.UnitX); break;
            // Five seconds outlast the test, so Stun cannot run out by itself and confuse the
            // result.
            case State.Stun: hero.ChangeState(State.Stun, 5f); break;
            case State.Spell: hero.aniEvent!._handleByScript = true; hero.ChangeState(State.Spell, new SpellInfo()); break;
            default: hero.ChangeState(from); break;
        }
        Assert.Equal(from, hero.curState);

        // Forty frames are 0.67 s: past the event at 0.5 s, yet short of the 0.9 s stagger and the
        // 2 s knock-down, which would otherwise end by themselves.
        w.StepFrames(40);
        Assert.Equal(expected, hero.curState);
        // Where the state is meant to stay, curState cannot tell an ignored event from one without
        // a handler; the log can.
        Assert.False(log.Contains(function), $"no handler for {function}");
        if (from == State.Spell) Assert.False(hero.aniEvent!._handleByScript);
    }
}
