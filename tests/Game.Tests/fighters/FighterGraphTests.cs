/*
 * Guards the contract between the animation assets and the character code, which meet only through
 * names and event times. Fighters collects the controllers that build on the shared graph, and
 * xUnit runs the event test once for each; the other test checks the shared graph's own parameters
 * and states. ClipOf and TimeOf look up a state's clip and an event in it, and throw with the name
 * of the asset when one is missing, so a faulty clip is reported as such instead of as a null
 * reference.
 */
using SideBrawl.Engine.Animation;

namespace SideBrawl.Game.Tests.fighters;

/// <summary>
/// The shared fighter graph and every controller built on it: the parameters the character code sets,
/// the states it reads, and the events the states wait for in whatever clips a character swaps in.
/// </summary>
public class FighterGraphTests
{
    /// <summary>
    /// Static because MemberData reads Fighters without an instance, and because xUnit creates a
    /// new instance for each test case; this way the library is shared between them.
    /// </summary>
    static readonly AnimationLibrary library = new(Path.Combine(TestWorld.Content.Root, "animation"), TestWorld.Content.Types);

    const string Shared = "shared/fighter";

    /// <summary>
    /// The walk starts at the controller itself and climbs through Base, so one several levels
    /// below the shared graph is found too. The break ends the climb once the path is added.
    /// </summary>
    public static TheoryData<string> Fighters()
    {
        var data = new TheoryData<string>();
        foreach (var path in library.ControllerPaths())
            for (var c = library.GetController(path); c is not null; c = c.Base)
                if (c.AssetPath == Shared) { data.Add(path); break; }
        return data;
    }

    [Fact]
    public void The_shared_graph_declares_every_parameter_the_characters_set_and_the_states_they_read()
    {
        var fighter = library.GetController(Shared);
        // Type counts as much as name: the parameters are set by name at run time, so one that was
        // renamed, or turned from Bool into Trigger, would not be caught by the compiler.
        var expected = new (string Name, AnimatorParameterType Type)[]
        {
            ("speed", AnimatorParameterType.Int), ("attackIndex", AnimatorParameterType.Int), ("noBattleState", AnimatorParameterType.Int),
            ("damageType", AnimatorParameterType.Int), ("downType", AnimatorParameterType.Int), ("deadType", AnimatorParameterType.Int),
            ("isJump", AnimatorParameterType.Bool), ("isJumpAttack", AnimatorParameterType.Bool), ("isDashJumpAttack", AnimatorParameterType.Bool),
            ("isDashAttack", AnimatorParameterType.Bool), ("isAttack", AnimatorParameterType.Bool), ("special", AnimatorParameterType.Bool),
            ("isSecAttack", AnimatorParameterType.Bool), ("isKick", AnimatorParameterType.Bool), ("isSpell", AnimatorParameterType.Bool),
            ("isDamage", AnimatorParameterType.Bool), ("isDown", AnimatorParameterType.Bool), ("isJumpDown", AnimatorParameterType.Bool),
            ("isStun", AnimatorParameterType.Bool), ("isDead", AnimatorParameterType.Bool), ("aniSpeed", AnimatorParameterType.Float),
            ("damage", AnimatorParameterType.Trigger), ("revive", AnimatorParameterType.Trigger),
            ("spell1", AnimatorParameterType.Trigger), ("spell2", AnimatorParameterType.Trigger),
        };
        foreach (var (name, type) in expected)
        {
            int i = fighter.ParameterIndex(name);
            // A negative index means the name is unknown; checking it first gives a readable
            // message instead of a failed array access on the next line.
            Assert.True(i >= 0, $"no parameter '{name}'");
            Assert.Equal(type, fighter.Parameters[i].Type);
        }
        Assert.Equal(1f, fighter.Parameters[fighter.ParameterIndex("aniSpeed")].DefaultFloat);
        foreach (var state in new[] { "Base Layer.Idle", "Base Layer.Walk", "Base Layer.Special" })
            Assert.NotNull(fighter.FindState(state, out _));
        // DefaultState is an index into the layer's States, not a name, so it is looked up before
        // comparing.
        Assert.Equal("Idle", fighter.Layers[0].States[fighter.Layers[0].DefaultState].Name);
    }

    /// <summary>
    /// A state that does not exist and a state without a clip end in the same exception.
    /// </summary>
    static AnimationClip ClipOf(AnimatorController c, string state) =>
        c.FindState(state, out _)?.Clip ?? throw new Xunit.Sdk.XunitException($"{c}: state {state} has no clip");

    /// <summary>
    /// Without a number, any event of that function matches; with one, its int parameter must match
    /// too. The first match in list order is returned, so a clip with several strikes is judged by
    /// the first one listed.
    /// </summary>
    static float TimeOf(AnimationClip clip, string function, int? number = null) =>
        clip.Events.FirstOrDefault(e => e.Function == function && (number is null || e.IntParameter == number))?.Time
        ?? throw new Xunit.Sdk.XunitException($"{clip.SourceFile}: no {function}{(number is null ? "" : $"({number})")}");

    [Theory]
    [MemberData(nameof(Fighters))]
    public void Every_fighter_clip_raises_the_events_its_state_waits_for(string path)
    {
        var c = library.GetController(path);

        // Combo steps: a strike, then attackFinish(n) before the chain to the next step looks (0.82).
        for (int n = 1; n <= 3; n++)
        {
            var clip = ClipOf(c, $"Attack{n}");
            // attackFinish carries the number of its step, so an Attack2 clip raising
            // attackFinish(1) counts as having none. In a clip of 1 s, a strike at 0.3 and a
            // finish at 0.7 pass, while a finish at 0.85 comes too late for the chain.
            float strike = TimeOf(clip, "attackEvent"), finish = TimeOf(clip, "attackFinish", n);
            Assert.True(strike < finish, $"{clip.SourceFile}: the strike comes after attackFinish({n})");
            Assert.InRange(finish / clip.Length, 0.5f, 0.81f);
        }
        foreach (var (state, finish) in new[] { ("DashAttack", "dashAttackFinish"), ("Kick", "kickFinish"), ("Special", "specialAttackFinish"),
                                                ("Bow", "secFinish"), ("Spell1", "spellFinish"), ("Spell2", "spellFinish") })
        {
            var clip = ClipOf(c, state);
            // The comparison is strict: a finish at the same moment as the strike fails as well.
            Assert.True(TimeOf(clip, "attackEvent") < TimeOf(clip, finish), $"{clip.SourceFile}: the strike comes after {finish}");
        }
        // For the two air attacks only the strike is demanded; no finish event is looked for.
        Assert.Contains(ClipOf(c, "JumpAttack").Events, e => e.Function == "attackEvent");
        Assert.Contains(ClipOf(c, "DashJumpAttack").Events, e => e.Function == "attackEvent");

        // Getting up ends a fall only through its event, on the clip's last frame.
        foreach (var state in new[] { "GetUp", "GetUpFront", "Revive" })
        {
            var clip = ClipOf(c, state);
            // Compared to three decimals, so an event placed even one frame early fails.
            Assert.Equal(clip.Length, TimeOf(clip, "getupDone"), 3);
        }
        // A hero's stagger clip lasts as long as the stagger (0.9 s after the hit), so no idle pose shows while
        // the player cannot act.
        if (path.StartsWith("heroes/", StringComparison.Ordinal))
            foreach (var state in new[] { "Damage0", "Damage1" })
                Assert.True(ClipOf(c, state).Length >= 0.9f - 1e-4f, $"{ClipOf(c, state).SourceFile}: the stagger outlasts its clip");
        // Looping states must not finish anything: their events would fire every pass.
        foreach (var layer in c.Layers)
            foreach (var s in layer.States)
                if (s.Loop && s.Clip is { } clip)
                    Assert.DoesNotContain(clip.Events, e => e.Function.EndsWith("Finish", StringComparison.Ordinal) || e.Function == "attackEvent");
    }
}
