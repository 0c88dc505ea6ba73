using System.Numerics;
using SideBrawl.Engine;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.actors;

public class EnemyBehaviourTests
{
    [Theory]
    [InlineData(true, State.Jump)]      // a crate under its feet is ground to jump from
    [InlineData(false, State.Patrol)]   // nothing under it: it wanders on instead of standing idle
    public void A_jumper_that_takes_the_jump_branch_keeps_deciding(bool onCrate, State expected)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        if (onCrate) w.Spawn("props/crate", Vector3.Zero);
        var jumper = w.Spawn("enemies/jumper", new Vector3(0f, onCrate ? 0.8f : 3f, 0f)).Get<Enemy>()!;
        if (!onCrate) jumper.rigidBody!.useGravity = false;
        var hero = w.Fighter<Player>(new Vector3(3.2f, 0f, 0f));
        w.StepFrames(30);
        Assert.Equal(State.None, jumper.curState);

        jumper.setTarget(hero.Owner);
        w.World.Random.ForceNext(0.8f, 0.1f);   // not the approach (70 %), then the jump (50 %)
        jumper.ChangeState(State.Normal);
        Assert.Equal(expected, jumper.curState);
    }

    [Fact]
    public void Melee_enemies_of_one_kind_close_in_on_lanes_of_their_own_depth()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(new Vector3(3f, 0f, 0f));
        var thugs = new List<Enemy>();
        for (int i = 0; i < 6; i++) thugs.Add(w.Spawn("enemies/thug", new Vector3(-1f, 0f, 0f)).Get<Enemy>()!);
        w.StepFrames(80);   // armed, and past the pause after a combo (the clock starts at 0)

        foreach (var thug in thugs)
        {
            thug.setTarget(hero.Owner);
            w.World.Random.ForceNext(0.1f);   // out of reach: approach
            thug.ChangeState(State.Normal);
            Assert.Equal(State.GoToTargetNear, thug.curState);
        }
        var arrived = new float?[thugs.Count];
        for (int frame = 0; frame < 300 && arrived.Any(z => z is null); frame++)
        {
            w.StepFrames(1);
            for (int i = 0; i < thugs.Count; i++)
                if (arrived[i] is null && thugs[i].curState != State.GoToTargetNear) arrived[i] = thugs[i].Transform.Position.Z;
        }
        // The first on the hero's own line, the next to either side of it and then further out, all within a
        // swing's depth; a sixth takes the first of the lanes held least.
        var lanes = new[] { 0f, 0.25f, -0.25f, 0.5f, -0.5f, 0f };
        for (int i = 0; i < thugs.Count; i++)
            Assert.True(MathF.Abs(arrived[i]!.Value - lanes[i]) < 0.1f, $"thug {i} closed in at depth {arrived[i]}, not {lanes[i]}");
    }
}
