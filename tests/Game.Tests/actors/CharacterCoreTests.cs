/*
 * Checks the rules of the character's state machine: which command leads from which state to
 * which, how walking, running and jumping set the body's velocity, and what a change of state
 * leaves running. Tests that need footing start from HeroOnGround(); those about falling or
 * creation build their own world. Theories name commands with the Command enum, and Issue() turns
 * them into calls. Some effects show at once and others on a later frame, so the number of frames
 * stepped between a command and its check is part of the test.
 */
using System.Numerics;
using SideBrawl.Tests;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.actors;

public class CharacterCoreTests
{
    static (TestWorld, Player) HeroOnGround()
    {
        var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(Vector3.Zero);
        w.StepFrames(30);   // first frame enters Normal; let the body settle
        return (w, hero);
    }

    public enum Command { Flick, Jump, Attack, Special, Drag }

    /// <summary>
    /// A drag differs from the other commands: it merely sets moveDir, which the character reads as
    /// frames pass, while the others are calls that can change the state on the spot.
    /// </summary>
    static void Issue(Player hero, Command command)
    {
        switch (command)
        {
            case Command.Flick: hero.startRun(Vector3.UnitX); break;
            case Command.Jump: hero.jumpCommand(); break;
            case Command.Attack: hero.attackCommand(); break;
            case Command.Special: hero.specialCommand(); break;
            case Command.Drag: hero.moveDir = Vector3.UnitX; break;
        }
    }

    [Theory]
    [InlineData(State.Normal, Command.Flick, State.Run)]
    [InlineData(State.Normal, Command.Jump, State.Jump)]
    [InlineData(State.Normal, Command.Attack, State.MainAttack)]
    [InlineData(State.Normal, Command.Special, State.Special)]
    [InlineData(State.Run, Command.Flick, State.Run)]        // a flick while running is ignored
    [InlineData(State.Run, Command.Jump, State.Jump)]
    [InlineData(State.Run, Command.Attack, State.DashAttack)]
    [InlineData(State.Run, Command.Drag, State.Normal)]
    [InlineData(State.Run, Command.Special, State.Run)]
    [InlineData(State.Jump, Command.Attack, State.JumpAttack)]
    [InlineData(State.Jump, Command.Jump, State.Jump)]
    [InlineData(State.Jump, Command.Flick, State.Jump)]
    [InlineData(State.Damage, Command.Special, State.Special)]
    [InlineData(State.Damage, Command.Attack, State.Damage)]
    [InlineData(State.Stop, Command.Flick, State.Stop)]
    [InlineData(State.Dead, Command.Jump, State.Dead)]
    public void Commands_move_the_state_machine_as_the_table_says(State from, Command command, State expected)
    {
        // From Stop the wait of 5 s outlasts the single frame stepped below, so the state cannot
        // run out by itself. That frame is needed for the drag row, whose change from Run to
        // Normal does not happen inside Issue().
        var (w, hero) = HeroOnGround();
        using var _ = w;
        if (from == State.Run) hero.startRun(Vector3.UnitX);
        else if (from == State.Jump) hero.jumpCommand();
        else if (from == State.Stop) hero.ChangeState(State.Stop, 5f);
        else if (from != State.Normal) hero.ChangeState(from);
        Assert.Equal(from, hero.curState);

        Issue(hero, command);
        w.StepFrames(1);
        Assert.Equal(expected, hero.curState);
    }

    [Fact]
    public void Changing_state_allocates_nothing_once_warm()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        // Run, stop running, a timed stop that ends in Normal by itself, a jump and its landing: a state change a frame.
        long bytes = Allocations.OfSteadyPass(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                hero.startRun(Vector3.UnitX);
                w.StepFrames(1);
                hero.stopRun();
                w.StepFrames(1);
                // 0.05 s are three frames, so the five stepped next see the routine end by itself
                // and return to Normal.
                hero.ChangeState(State.Stop, 0.05f);
                w.StepFrames(5);
                hero.jumpCommand();
                w.StepFrames(1);
                hero.ChangeState(State.Normal);
                w.StepFrames(1);
            }
        });
        // The rounds must end where they began; otherwise a command refused along the way could
        // make the pass look free of allocations.
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal(0, bytes);
    }

    public enum Reaction { Stagger, GetUp }

    /// <summary>
    /// The rows place the buffer's window: a press 0.2 s before the end is kept, one 0.5 s before
    /// it is dropped.
    /// </summary>
    [Theory]
    [InlineData(Reaction.Stagger, 0.1f, Command.Attack, State.MainAttack)]
    [InlineData(Reaction.Stagger, 0.2f, Command.Jump, State.Jump)]
    [InlineData(Reaction.Stagger, 0.1f, Command.Flick, State.Run)]
    [InlineData(Reaction.Stagger, 0.5f, Command.Attack, State.Normal)]   // pressed too early: dropped
    [InlineData(Reaction.GetUp, 0.1f, Command.Attack, State.MainAttack)]
    [InlineData(Reaction.GetUp, 0.1f, Command.Jump, State.Jump)]
    [InlineData(Reaction.GetUp, 1.0f, Command.Jump, State.Normal)]       // a press at the start of the fall is gone
    public void A_press_in_the_last_moments_of_a_stagger_or_a_get_up_is_played_when_control_returns(
        Reaction reaction, float beforeEnd, Command command, State expected)
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        float t0 = w.Now;
        hero.takeDamage(TestWorld.Hit(10, reaction == Reaction.GetUp ? DamageEffect.Down : DamageEffect.None), Vector3.UnitX);
        // The stagger hands control back 0.9 s after the hit; a get-up when its clip's event says so.
        float end = reaction == Reaction.Stagger ? t0 + 0.9f : t0 + 2.6f;
        w.StepUntil(end - beforeEnd);
        // Remembered because a knock-down may show different states by then; the press must leave
        // whichever it is unchanged.
        var during = hero.curState;
        Issue(hero, command);
        Assert.Equal(during, hero.curState);   // not taken then

        // A stagger ends by its own timer, so frames are stepped one at a time to stop on the one
        // where control returns. A get-up ends by an event, which the test raises itself.
        if (reaction == Reaction.Stagger)
            while (hero.curState == State.Damage) w.StepFrames(1);
        else
        {
            w.StepUntil(end);
            hero.eventGetupDone();
        }
        Assert.Equal(expected, hero.curState);   // on the very frame the hero is its own again
    }

    [Fact]
    public void Changing_to_the_current_state_does_not_restart_its_routine()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        // 0.5 s are 30 frames, and 20 + 11 = 31 is just past them. Had the second call restarted
        // the wait, Stop would last until frame 50.
        hero.ChangeState(State.Stop, 0.5f);
        w.StepFrames(20);
        hero.ChangeState(State.Stop, 0.5f);     // no restart: the first wait still ends on time
        w.StepFrames(11);
        Assert.Equal(State.Normal, hero.curState);
    }

    [Fact]
    public void A_state_changed_inside_the_first_step_of_the_next_leaves_only_the_last_running()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        // No frame passes between the two changes, so Stop's routine is replaced before its wait
        // can end. If it stayed alive, it would switch the run to Normal within the three frames
        // below.
        hero.ChangeState(State.Stop, 0f);   // Stop waits 0 s, then Normal
        hero.ChangeState(State.Run, Vector3.UnitX);
        w.StepFrames(3);
        Assert.Equal(State.Run, hero.curState);   // the dropped Stop routine did not switch it back
        Assert.Equal(1, w.World.Routines.LiveCount);
    }

    [Fact]
    public void Facing_follows_the_drag_and_a_depth_only_drag_moves_without_turning()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        hero.moveDir = -Vector3.UnitX;
        w.StepFrames(2);
        Assert.Equal(-Vector3.UnitX, hero.eyeDir);
        // The model looks along its own z, so turning UnitZ by the mesh's rotation gives the
        // direction it visibly faces. This checks the picture as well as eyeDir.
        var left = Vector3.Transform(Vector3.UnitZ, hero.mesh!.Transform.LocalRotation);
        Assert.True(Vector3.Distance(left, -Vector3.UnitX) < 1e-4f);

        hero.moveDir = Vector3.UnitZ;
        var z0 = hero.Transform.Position.Z;
        w.StepFrames(30);
        Assert.Equal(-Vector3.UnitX, hero.eyeDir);
        // At the walking speed of 3, half a second would cover 1.5; asking for more than 1 leaves
        // room for the start.
        Assert.True(hero.Transform.Position.Z > z0 + 1f, "the hero walks into depth");
    }

    [Fact]
    public void Walking_speed_is_the_stats_speed_and_running_half_again_as_fast()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        hero.moveDir = Vector3.UnitX;
        w.StepFrames(3);
        Assert.Equal(3f, hero.rigidBody!.Velocity.X, 3);
        // The drag has to be released for a frame first, since a drag during a run ends it. The
        // run then gives 3 × 1.5 = 4.5, negative to the left.
        hero.moveDir = Vector3.Zero;
        w.StepFrames(1);
        hero.startRun(-Vector3.UnitX);
        w.StepFrames(3);
        Assert.Equal(-4.5f, hero.rigidBody.Velocity.X, 3);
    }

    /// <summary>
    /// Force times the physics step of 0.02 s gives the velocity: 200 × 1.1 × 0.02 = 4.4 upwards
    /// when standing; 250 × 0.02 = 5 forwards and 250 × 1.2 × 0.02 = 6 upwards out of a run.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 200f * 1.1f * 0.02f)]           // standing jump with no drag goes straight up
    [InlineData(true, 250f * 0.02f, 250f * 1.2f * 0.02f)]  // out of a run: along the facing with the dash force
    public void Jump_forces_change_velocity_over_one_physics_step(bool fromRun, float vx, float vy)
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        hero.rigidBody!.useGravity = false;   // isolate the jump's own push
        if (fromRun) { hero.startRun(Vector3.UnitX); w.StepFrames(2); }
        hero.jumpCommand();
        Assert.Equal(State.Jump, hero.curState);
        Assert.Equal(Vector3.Zero, hero.rigidBody.Velocity);   // velocity cleared at the jump
        // A frame of 1/60 s is shorter than a physics step of 0.02 s, so a frame can pass without
        // one. The loop stops at the first push, before anything else alters the velocity.
        for (int i = 0; i < 3 && hero.rigidBody.Velocity == Vector3.Zero; i++) w.StepFrames(1);   // the next physics step applies it
        Assert.Equal(vx, hero.rigidBody.Velocity.X, 3);
        Assert.Equal(vy, hero.rigidBody.Velocity.Y, 3);
    }

    [Fact]
    public void A_jump_lands_only_while_falling_and_spawns_dust()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        // The marker makes the dust countable: the copies placed in the world are found by it, and
        // exactly one is expected per landing.
        var fx = w.World.CreateObject("FX").AddComponent<TIFXManager>();
        var dust = new SceneObject("Dust");
        dust.AddComponent<Marker>();
        fx.landingDust = dust;

        hero.jumpCommand();
        // Close to the ground and rising, the hero must not count as landed, or the jump would end
        // as it begins.
        w.StepFrames(3);
        Assert.Equal(State.Jump, hero.curState);   // still rising close to the ground
        int frames = 0;
        while (hero.curState == State.Jump && frames++ < 300) w.StepFrames(1);
        Assert.Equal(State.Normal, hero.curState);
        // The lower bound catches a landing taken too early, the upper one a hero left hanging;
        // the limit of 300 keeps the loop finite.
        Assert.InRange(frames, 20, 120);
        Assert.Single(w.World.FindAll<Marker>());
    }

    [Fact]
    public void Jump_without_ground_below_is_ignored()
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(new Vector3(0, 10, 0));
        // Without gravity the hero hangs at height 10, so the refusal comes from the missing
        // ground and not from a fall.
        hero.rigidBody!.useGravity = false;
        w.StepFrames(2);
        hero.jumpCommand();
        Assert.Equal(State.Normal, hero.curState);
    }

    [Fact]
    public void Stop_clears_vertical_velocity_too()
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(new Vector3(0, 10, 0));
        // Half a second of falling builds the downward speed that stop() has to clear; the check
        // below makes sure it is there.
        w.StepFrames(30);
        Assert.True(hero.rigidBody!.Velocity.Y < -1f);
        hero.stop();
        Assert.Equal(Vector3.Zero, hero.rigidBody.Velocity);
    }

    [Fact]
    public void Leaving_jump_for_jump_attack_keeps_isJump()
    {
        var (w, hero) = HeroOnGround();
        using var _ = w;
        // Both commands come in the same frame. The attack must add its own bool while isJump
        // stays set, because the hero is still in the air.
        hero.jumpCommand();
        hero.attackCommand();
        Assert.Equal(State.JumpAttack, hero.curState);
        Assert.True(hero.ani!.GetBool("isJump"));
        Assert.True(hero.ani.GetBool("isJumpAttack"));
    }

    [Fact]
    public void Hero_and_enemy_creation_set_layers_and_states()
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(Vector3.Zero);
        var thug = w.Fighter<Enemy>(new Vector3(3, 0, 0));
        // Checked before any frame is stepped: the instance, the layers and isAI are set by
        // creation itself.
        Assert.Same(hero, Player.instance);
        Assert.Equal("Player", w.World.Layers.NameOf(hero.Owner.Layer));
        Assert.Equal("Enemy", w.World.Layers.NameOf(thug.Owner.Layer));
        Assert.True(thug.isAI);
        Assert.True(hero.rigidBody!.FreezeRotation);
        // One frame is enough for the hero to enter Normal, whereas the enemy remains in None and
        // has to be brought out of it separately.
        w.StepFrames(1);
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal(State.None, thug.curState);
    }

    /// <summary>
    /// Has no behaviour of its own; it serves as a type to search for when counting spawned dust.
    /// </summary>
    sealed class Marker : Behaviour { }
}
