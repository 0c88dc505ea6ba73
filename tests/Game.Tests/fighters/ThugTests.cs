using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.fighters;

/// <summary>The street thug template driven by the real character code, its own controller and clips.</summary>
public class ThugTests
{
    static List<AttackObj> HitVolumes(World world)
    {
        var found = new List<AttackObj>();
        foreach (var scene in world.Scenes)
            foreach (var root in scene.Roots)
                root.GetAllInChildren(found);
        return found;
    }

    static float ClipTime(Animator ani)
    {
        var info = ani.GetCurrentStateInfo();
        return info.NormalizedTime * info.Length;
    }

    static float StrikeTime(Animator ani, string state) =>
        ani.controller!.FindState(state, out _)!.Clip!.Events.First(e => e.Function == "attackEvent").Time;

    [Fact]
    public void A_full_combo_strikes_on_its_clip_frames_hurts_the_hero_and_ends_in_a_pause()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var thug = w.Spawn("enemies/thug", Vector3.Zero).Get<Enemy>()!;
        var hero = w.Fighter<Player>(new Vector3(0.9f, 0, 0));
        w.StepFrames(80);   // settled, and past the pause an enemy keeps after a combo (its clock starts at 0)
        var ani = thug.ani!;
        Assert.Equal("Base Layer.Idle", ani.CurrentStateName);

        thug.setTarget(hero.Owner);
        thug.ChangeState(State.Normal);   // in reach: its decision is to attack
        Assert.Equal(State.MainAttack, thug.curState);
        thug.attackCommand();              // asked twice more during step 1: the whole combo
        thug.attackCommand();
        Assert.Equal(3, (int)thug.attackIndex);

        float fullHP = hero.stats!.curHP;
        var seen = new HashSet<AttackObj>();
        var strikes = new List<string>();
        int stopFrame = -1;
        for (int frame = 0; frame < 180 && stopFrame < 0; frame++)
        {
            string state = ani.CurrentStateName;
            float before = ClipTime(ani);
            w.World.StepFrame();
            foreach (var hit in HitVolumes(w.World))
            {
                if (!seen.Add(hit)) continue;
                // Spawned on the frame the clip crossed its strike, from the state that was playing.
                Assert.Equal(state, ani.CurrentStateName);
                float strike = StrikeTime(ani, state);
                Assert.True(before < strike && ClipTime(ani) >= strike, $"{state}: struck between {before} and {ClipTime(ani)}, not at {strike}");
                Assert.Equal(w.World.Layers.IndexOf("EnemyAttack"), hit.Owner.Layer);
                strikes.Add(state);
            }
            if (thug.curState == State.Stop) stopFrame = frame;
        }

        Assert.Equal(new[] { "Base Layer.Attack1", "Base Layer.Attack2", "Base Layer.Attack3" }, strikes);
        Assert.True(hero.stats.curHP < fullHP - 20f, $"hero at {hero.stats.curHP} of {fullHP}");
        Assert.Equal(State.Down, hero.curState);                 // the slam knocks down
        Assert.True(stopFrame > 0, "the thug never paused after its combo");
        Assert.Equal(0, (int)thug.attackIndex);
        w.StepFrames(15);
        Assert.Equal("Base Layer.Idle", ani.CurrentStateName);   // the attack states let go
        w.StepFrames(4);
        Assert.NotEqual(State.Stop, thug.curState);             // 0.3 s after the combo it decides again
    }

    [Fact]
    public void A_thug_beaten_to_death_leaves_its_body_lying_and_goes()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var root = w.Spawn("enemies/thug", Vector3.Zero);
        var thug = root.Get<Enemy>()!;
        w.StepFrames(5);
        var body = thug.mesh!;
        var ani = thug.ani!;

        // A hit that empties a staggering thug only kills at the next stagger, so each hit waits one out.
        for (int i = 0; i < 20 && !root.IsDestroyed; i++)
        {
            thug.takeDamage(new Damage { power = 30f }, Vector3.UnitX);   // some are blocked
            w.StepFrames(i == 0 ? 1 : 60);
        }

        Assert.True(root.IsDestroyed);
        Assert.False(body.IsDestroyed);
        Assert.Null(body.Transform.Parent);
        Assert.False(body.Get<AniEvent>()!.Enabled);
        Assert.NotNull(body.FindDeep("Club"));                  // still in its hand
        w.StepFrames(90);
        Assert.Contains(ani.CurrentStateName, new[] { "Base Layer.Dead0", "Base Layer.Dead1" });
        Assert.InRange(body.FindDeep("Pelvis")!.Transform.Position.Y, 0f, 0.3f);   // lying on the road
        w.StepFrames(60);
        Assert.Contains(ani.CurrentStateName, new[] { "Base Layer.Dead0", "Base Layer.Dead1" });   // and stays there
    }

    [Theory]
    [InlineData(0f, new[] { "Base Layer.Down0", "Base Layer.Down1" })]
    [InlineData(1f, new[] { "Base Layer.Down2" })]
    [InlineData(-1f, new[] { "Base Layer.Down3" })]
    public void A_knock_down_falls_by_the_hit_lies_then_the_get_up_clip_hands_the_thug_back(float lift, string[] falls)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var thug = w.Spawn("enemies/thug", Vector3.Zero).Get<Enemy>()!;
        w.StepFrames(5);
        thug.stats!.bornBlock = 0;
        thug.stats.updateStats();
        var ani = thug.ani!;

        Assert.True(thug.takeDamage(new Damage { power = 1f, damageEffect = DamageEffect.Down }, new Vector3(-1, lift, 0)));
        w.StepFrames(6);
        Assert.Equal(State.Down, thug.curState);
        Assert.Contains(ani.CurrentStateName, falls);
        Assert.False(thug.damageCollider!.enabled);

        w.StepFrames(110);   // lying until 2 s have passed
        Assert.Equal(State.Down, thug.curState);
        Assert.InRange(thug.mesh!.FindDeep("Pelvis")!.Transform.Position.Y, 0f, 0.3f);

        string? getUp = null;
        for (int i = 0; i < 120 && thug.curState == State.Down; i++)
        {
            w.World.StepFrame();
            if (ani.CurrentStateName.StartsWith("Base Layer.GetUp", StringComparison.Ordinal)) getUp = ani.CurrentStateName;
        }
        Assert.Equal(lift == 0f && ani.GetInteger("downType") == 0 || lift > 0f ? "Base Layer.GetUp" : "Base Layer.GetUpFront", getUp);
        Assert.Equal(State.Patrol, thug.curState);   // getupDone at the end of the clip
        Assert.True(thug.damageCollider.enabled);
    }
}
