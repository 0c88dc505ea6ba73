/*
 * Checks the animation state machine from outside: which state an animator is in, when it changes
 * state, and which value reaches the animated object. A test writes a controller as YAML text with
 * named clips, has Anim.Rig put it on an animator in a world, sets parameters, steps the world and
 * reads the animator back. Parameters only take part in a decision when a frame is stepped, so
 * each set comes before the step that should see it. The timings in the tests count 60 frames to
 * the second.
 */
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// The two stock clips hold 0 and 10, so Gauge.fill tells how much of each state is in the
    /// pose: 0 is all Idle, 10 is all Other, and 5 is an even blend.
    /// </summary>
    static string Idle => Anim.Hold(0);
    static string Other => Anim.Hold(10);

    /// <summary>
    /// Each comparison is tried on both sides of its limit. The rows that hit the limit itself pin
    /// the strictness: n = 1 satisfies neither "n &gt; 1" nor "n &lt; 1", and f = 0.5 satisfies
    /// neither float test.
    /// </summary>
    [Theory]
    [InlineData("n > 1", 2, true)]
    [InlineData("n > 1", 1, false)]
    [InlineData("n < 1", 0, true)]
    [InlineData("n < 1", 1, false)]
    [InlineData("n == 2", 2, true)]
    [InlineData("n == 2", 3, false)]
    [InlineData("n != 2", 3, true)]
    [InlineData("n != 2", 2, false)]
    [InlineData("f > 0.5", 0.6f, true)]
    [InlineData("f > 0.5", 0.5f, false)]
    [InlineData("f < 0.5", 0.4f, true)]
    [InlineData("f < 0.5", 0.5f, false)]
    [InlineData("b", true, true)]
    [InlineData("b", false, false)]
    [InlineData("!b", false, true)]
    [InlineData("!b", true, false)]
    public void Condition_modes(string condition, object value, bool fires)
    {
        // The $$ prefix makes {{condition}} the interpolation, so the single braces of the YAML
        // stay literal text.
        var c = Anim.Controller($$"""
            parameters: {n: int, f: float, b: bool}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: "{{condition}}"}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Idle), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        // The value arrives boxed, and its runtime type picks the setter. The type written in the
        // row therefore matters: 0.6f reaches SetFloat, while a plain 0.6 would be a double, match
        // no case and leave f unset.
        switch (value)
        {
            case int i: animator.SetInteger("n", i); break;
            case float f: animator.SetFloat("f", f); break;
            case bool b: animator.SetBool("b", b); break;
        }
        // One frame is enough, because a transition without a duration shows its target state in
        // the same frame in which its condition is found true.
        world.StepFrame();
        Assert.Equal(fires ? "Base Layer.B" : "Base Layer.A", animator.CurrentStateName);
    }

    [Fact]
    public void State_ids_are_resolved_once_and_a_misspelt_state_is_found_out_when_checked()
    {
        var c = Anim.Controller("""
            parameters: {go: bool}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: go}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Idle), ("b", Other));
        // StateId is static and works from the name alone, so equal names must give equal ids.
        // Whether the state exists is a separate question that only HasState on an animator
        // answers. The layer in the YAML has no name, which is why its states go by the prefix
        // "Base Layer.".
        var (world, animator, _) = Anim.Rig(c);
        int a = Animator.StateId("Base Layer.A"), b = Animator.StateId("Base Layer.B");
        Assert.NotEqual(a, b);
        Assert.Equal(a, Animator.StateId("Base Layer.A"));
        Assert.True(animator.HasState("Base Layer.A"));
        Assert.False(animator.HasState("Base Layer.C"));
        Assert.False(animator.HasState("A"));   // the full name, not the short one

        // With go still false the first frame stays in A, so the id is compared once before and
        // once after the switch.
        world.StepFrame();
        Assert.Equal(a, animator.CurrentStateId);
        animator.SetBool("go", true);
        world.StepFrame();
        Assert.Equal(b, animator.CurrentStateId);
    }

    /// <summary>
    /// The two conditions are made true one at a time. Three frames with only speed == 1 must leave
    /// the machine in A, and the frame after grounded joins it must switch.
    /// </summary>
    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var c = Anim.Controller("""
            parameters: {speed: int, grounded: bool}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: ["speed == 1", grounded]}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Idle), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        animator.SetInteger("speed", 1);
        world.StepFrames(3);
        Assert.Equal("Base Layer.A", animator.CurrentStateName);
        animator.SetBool("grounded", true);
        world.StepFrame();
        Assert.Equal("Base Layer.B", animator.CurrentStateName);
    }

    [Fact]
    public void Exit_time_of_a_clip_that_plays_once()
    {
        // 0.5 s clip, exit at 0.91 = 0.455 s: frame 28 (0.467 s) passes it, the switch shows on frame 29.
        var c = Anim.Controller("""
            layers:
              - states:
                  - {name: A, clip: a, transitions: [{to: B, exitTime: 0.91}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Anim.Hold(0, 0.5f)), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        // After 28 frames the time is already past the exit while the state is still A. Both
        // assertions together pin the one-frame gap between crossing an exit time and switching.
        world.StepFrames(28);
        Assert.Equal("Base Layer.A", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime > 0.91f);
        world.StepFrame();
        Assert.Equal("Base Layer.B", animator.CurrentStateName);
    }

    /// <summary>
    /// An exit time on a loop is a point to be crossed in each pass, not a threshold that stays
    /// open. If it stayed open, setting go at 0.7 would switch at once, because 0.7 is already
    /// beyond 0.505.
    /// </summary>
    [Fact]
    public void Exit_time_on_a_loop_waits_for_the_next_pass_once_missed()
    {
        // Loop of 1 s with exit 0.505 and a condition that comes true only at 0.7: the transition waits for 1.505.
        var c = Anim.Controller("""
            parameters: {go: bool}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: go, exitTime: 0.505}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Idle), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        world.StepFrames(42);                 // 0.7 s
        animator.SetBool("go", true);
        world.StepFrames(48);                 // 1.5 s: not yet crossed 1.505
        Assert.Equal("Base Layer.A", animator.CurrentStateName);
        world.StepFrames(2);                  // frame 91 crosses 1.505; frame 92 switches
        Assert.Equal("Base Layer.B", animator.CurrentStateName);
    }

    /// <summary>
    /// The fade lasts 0.2 s, which is 12 frames, and the frame that sees the trigger already counts
    /// as the first. Until the last one the old state remains the current state and the new one is
    /// reported as the next.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_for_its_duration_then_ends()
    {
        var c = Anim.Controller("""
            parameters: {go: trigger}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: go, duration: 0.2}]}
                  - {name: B, clip: b, loop: true}
            """, ("a", Idle), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        var gauge = animator.Get<Gauge>()!;
        // This frame runs in A before the trigger is set, so the fade starts from a pose that has
        // been applied.
        world.StepFrame();
        animator.SetTrigger("go");
        world.StepFrames(6);                   // 6 frames of a 12-frame fade
        Assert.True(animator.IsInTransition);
        Assert.Equal("Base Layer.A", animator.CurrentStateName);
        Assert.Equal("Base Layer.B", animator.NextStateName);
        // Halfway through, 6 of 12 frames, the blend of 0 and 10 gives 5.
        Assert.Equal(5f, gauge.fill, 2);
        // This makes 11 frames of the fade, still inside it; the single step that follows is the
        // twelfth and ends it.
        world.StepFrames(5);
        Assert.True(animator.IsInTransition);
        world.StepFrame();
        Assert.False(animator.IsInTransition);
        Assert.Equal("Base Layer.B", animator.CurrentStateName);
        Assert.Equal(10f, gauge.fill, 4);
    }

    /// <summary>
    /// Clip a drives offset.x and clip b does not, so B has no value of its own to blend towards.
    /// The fade must then head for the value the field had before animation touched it.
    /// </summary>
    [Fact]
    public void A_property_only_the_old_state_animates_returns_to_its_rest_value()
    {
        var c = Anim.Controller("""
            parameters: {go: bool}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: go, duration: 0.1}]}
                  - {name: B, clip: b, loop: true, transitions: [{to: A, when: "!go"}]}
            """, ("a", "{length: 1, curves: [{component: Gauge, field: offset.x, keys: [[0, 4]]}]}"), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        var gauge = animator.Get<Gauge>()!;
        // The rest value is set before the first frame, because from that frame on the clip
        // overwrites the field with 4. The 1 differs from the field's default of a plain zero and
        // from the clip's 4, so the final check can tell which one came back.
        gauge.offset.X = 1f;
        world.StepFrame();
        Assert.Equal(4f, gauge.offset.X);
        animator.SetBool("go", true);
        // Three frames are half of the 6-frame fade, so the value lies strictly between 4 and 1.
        // The six frames after that carry it past the end, where it must rest at 1.
        world.StepFrames(3);
        Assert.InRange(gauge.offset.X, 1.01f, 3.99f);
        world.StepFrames(6);
        Assert.Equal(1f, gauge.offset.X, 4);
        animator.SetBool("go", false);         // instant switch back and forth keeps the same rule
        world.StepFrame();
        Assert.Equal(4f, gauge.offset.X);
    }

    /// <summary>
    /// Attack is reachable only from Walk and needs the trigger together with grounded, so a test
    /// can hold the trigger back at each stage. The transition from Idle to Walk takes 0.1 s, or 6
    /// frames, which leaves room to look at the machine during a fade.
    /// </summary>
    const string TriggerMachine = """
        parameters: {attack: trigger, grounded: bool, speed: int}
        layers:
          - states:
              - {name: Idle, clip: a, loop: true, transitions: [{to: Walk, when: "speed == 1", duration: 0.1}]}
              - name: Walk
                clip: a
                loop: true
                transitions:
                  - {to: Attack, when: [attack, grounded]}
                  - {to: Idle, when: "speed == 0"}
              - {name: Attack, clip: b, transitions: [{to: Idle, exitTime: 1}]}
        """;

    /// <summary>
    /// Follows one trigger through each stage at which it must survive: a state without a
    /// transition for it, a running fade, and a transition whose other condition fails. It is
    /// cleared only when a transition that uses it fires.
    /// </summary>
    [Fact]
    public void A_trigger_stays_set_until_a_transition_consumes_it()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(TriggerMachine, ("a", Idle), ("b", Other)));
        animator.SetTrigger("attack");
        world.StepFrames(10);                  // Idle has no use for it
        Assert.True(animator.IsTriggerSet(Animator.ParameterId("attack")));

        animator.SetInteger("speed", 1);
        world.StepFrames(3);                   // fading into Walk: no transition is looked at
        Assert.True(animator.IsInTransition);
        Assert.True(animator.IsTriggerSet(Animator.ParameterId("attack")));

        // The fade needs 3 more of these 10 frames; the rest are spent in Walk with attack set and
        // grounded false.
        world.StepFrames(10);                  // in Walk, but not grounded: the transition does not fire, nor consume
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet(Animator.ParameterId("attack")));

        animator.SetBool("grounded", true);
        world.StepFrame();
        Assert.Equal("Base Layer.Attack", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet(Animator.ParameterId("attack")));
    }

    /// <summary>
    /// Ten frames carry the machine through the 6-frame fade into Walk with grounded already true.
    /// The attack trigger is then the only thing missing, so staying in Walk can only come from the
    /// reset.
    /// </summary>
    [Fact]
    public void Reset_trigger_clears_it_before_use()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(TriggerMachine, ("a", Idle), ("b", Other)));
        animator.SetInteger("speed", 1);
        animator.SetBool("grounded", true);
        world.StepFrames(10);
        animator.SetTrigger("attack");
        animator.ResetTrigger("attack");
        world.StepFrame();
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
    }

    /// <summary>
    /// The two any-state entries differ in what they allow: Dead is driven by a bool that stays
    /// true and may not re-enter itself, while Hit is driven by a trigger and may, through self:
    /// true.
    /// </summary>
    const string AnyStateMachine = """
        parameters: {hit: trigger, dead: bool, speed: int}
        layers:
          - states:
              - {name: Idle, clip: a, loop: true, transitions: [{to: Walk, when: "speed == 1"}]}
              - {name: Walk, clip: a, loop: true}
              - {name: Hit, clip: b, transitions: [{to: Idle, exitTime: 1}]}
              - {name: Dead, clip: b}
            anyState:
              - {to: Dead, when: dead}
              - {to: Hit, when: hit, self: true}
        """;

    /// <summary>
    /// Both ways out of Idle are open in the same frame, speed == 1 to Walk and hit to Hit, so the
    /// state after one step shows which is taken first.
    /// </summary>
    [Fact]
    public void Any_state_transitions_win_over_the_states_own()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        animator.SetInteger("speed", 1);
        animator.SetTrigger("hit");
        world.StepFrame();
        Assert.Equal("Base Layer.Hit", animator.CurrentStateName);
    }

    [Fact]
    public void Any_state_restarts_its_own_state_only_when_allowed()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        animator.SetBool("dead", true);
        // Twenty frames of the 1 s clip bring the time to about a third. If the standing bool
        // restarted the state each frame, the time would stay near 0.
        world.StepFrames(20);
        Assert.Equal("Base Layer.Dead", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime > 0.3f, "a bool any-state transition must not restart its state every frame");

        // The bool has to be cleared first: left true, the Dead entry would pull the machine out
        // of Hit again and the checks below would fail.
        animator.SetBool("dead", false);
        animator.Play("Idle");
        animator.SetTrigger("hit");
        // Hit leaves for Idle at the end of its clip, so 20 frames keep the state well short of
        // its exit and far enough along for a restart to show as a drop in time.
        world.StepFrames(20);
        Assert.Equal("Base Layer.Hit", animator.CurrentStateName);
        float before = animator.NormalizedTime;
        animator.SetTrigger("hit");
        world.StepFrame();
        Assert.Equal("Base Layer.Hit", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime < before, "self: true restarts the hit");
    }

    /// <summary>
    /// The parameter multiplies the fixed speed of 0.5 and does not replace it. With aniSpeed 2 the
    /// state runs at 1, so 0.25 s of a 0.5 s clip gives 0.5; with 0 it stands still.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.125f)]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0f, 0f)]
    public void Speed_parameter_multiplies_the_state_speed(float aniSpeed, float expected)
    {
        var c = Anim.Controller("""
            parameters: {aniSpeed: {type: float, default: 1}}
            layers:
              - states: [{name: A, clip: a, loop: true, speed: 0.5, speedParameter: aniSpeed}]
            """, ("a", Anim.Hold(0, 0.5f)));
        var (world, animator, _) = Anim.Rig(c);
        animator.SetFloat("aniSpeed", aniSpeed);
        world.StepFrames(15);                  // 0.25 s × 0.5 × aniSpeed of a 0.5 s clip
        Assert.Equal(expected, animator.NormalizedTime, 3);
    }

    /// <summary>
    /// Sets by id and reads by name, so both forms must lead to the same stored value. The step
    /// then shows that the condition in the controller sees it too.
    /// </summary>
    [Fact]
    public void Parameters_by_cached_id_and_by_name_are_the_same()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        int speed = Animator.ParameterId("speed");
        animator.SetInteger(speed, 1);
        Assert.Equal(1, animator.GetInteger("speed"));
        world.StepFrame();
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
    }

    /// <summary>
    /// Covers two mistakes: a name the controller lacks, and a known parameter set as the wrong
    /// type. Three calls of each must give one log line each, and the int must keep its 0 instead
    /// of taking the float's 1.
    /// </summary>
    [Fact]
    public void An_unknown_parameter_is_warned_once_and_ignored()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.StepFrame();
        for (int i = 0; i < 3; i++) { animator.SetBool("isJump", true); animator.SetFloat("speed", 1f); }
        Assert.Single(log.Lines, l => l.Message.Contains("'isJump'"));
        Assert.Single(log.Lines, l => l.Message.Contains("'speed' is an int"));
        Assert.Equal(0, animator.GetInteger("speed"));
    }

    /// <summary>
    /// The base layer writes 0 and the upper one 10 at weight 0.5, so the result is 0 + (10 - 0) ×
    /// 0.5 = 5. Layers count from 0 in GetCurrentStateInfo, and a named layer puts its own name
    /// before its states.
    /// </summary>
    [Fact]
    public void A_second_layer_overrides_by_its_weight()
    {
        var c = Anim.Controller("""
            layers:
              - states: [{name: A, clip: a, loop: true}]
              - {name: Upper, weight: 0.5, states: [{name: B, clip: b, loop: true}]}
            """, ("a", Idle), ("b", Other));
        var (world, animator, _) = Anim.Rig(c);
        world.StepFrame();
        Assert.Equal(5f, animator.Get<Gauge>()!.fill, 4);
        Assert.Equal("Upper.B", animator.GetCurrentStateInfo(1).FullName);
    }

    [Fact]
    public void Disabled_animator_holds_and_a_removed_one_leaves_the_pose()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        var gauge = animator.Owner.Get<Gauge>()!;
        // The ten frames move the time away from 0, so that holding the time can be told from
        // resetting it.
        world.StepFrames(10);
        animator.Enabled = false;
        float held = animator.NormalizedTime;
        world.StepFrames(10);
        Assert.Equal(held, animator.NormalizedTime);
        animator.Enabled = true;
        world.StepFrame();
        Assert.True(animator.NormalizedTime > held, "enabling again carries on where it stood");

        var system = world.GetSystem<AnimationSystem>()!;
        // The trigger is set but no frame runs before the removal, so Hit would show as a fill of
        // 10 if the removed animator were still updated.
        animator.SetTrigger("hit");
        world.DestroyNow(animator);
        world.StepFrames(2);
        Assert.Empty(system.Animators);
        Assert.Equal(0f, gauge.fill);          // still the idle pose: the hit never played
    }

    /// <summary>
    /// Unlike the Enabled flag, switching the owner off and on resets the machine and its
    /// parameters. Both are read without a step, so the reset has to be complete when SetActive
    /// returns. If speed kept its 1, the next frame would go straight back to Walk.
    /// </summary>
    [Fact]
    public void Switching_the_object_off_and_on_starts_from_the_default_state()
    {
        var (world, animator, _) = Anim.Rig(Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other)));
        animator.SetInteger("speed", 1);
        world.StepFrames(5);
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
        animator.Owner.SetActive(false);
        animator.Owner.SetActive(true);
        Assert.Equal("Base Layer.Idle", animator.CurrentStateName);
        Assert.Equal(0, animator.GetInteger("speed"));
    }

    /// <summary>
    /// The new controller shares no state name with the old one and holds 10 where Idle held 0, so
    /// both the state and the fill prove that the swap took hold within one frame.
    /// </summary>
    [Fact]
    public void Changing_the_controller_binds_the_new_one()
    {
        var first = Anim.Controller(AnyStateMachine, ("a", Idle), ("b", Other));
        var second = Anim.Controller("layers: [{states: [{name: Only, clip: b, loop: true}]}]", ("b", Other));
        var (world, animator, _) = Anim.Rig(first);
        world.StepFrame();
        animator.controller = second;
        world.StepFrame();
        Assert.Equal("Base Layer.Only", animator.CurrentStateName);
        Assert.Equal(10f, animator.Owner.Get<Gauge>()!.fill);
    }

    [Fact]
    public void Conditions_are_seen_however_long_they_stood_and_on_coming_back_while_exit_times_open_on_their_own()
    {
        // A leaves on go, or after 2.5 passes; B plays once and comes back; a hit from anywhere goes to C.
        var c = Anim.Controller("""
            parameters: {go: bool, hit: trigger}
            layers:
              - states:
                  - {name: A, clip: a, loop: true, transitions: [{to: B, when: go}, {to: B, exitTime: 2.5}]}
                  - {name: B, clip: b, transitions: [{to: A, exitTime: 1}]}
                  - {name: C, clip: a, loop: true, transitions: [{to: A, when: "!go"}]}
                anyState:
                  - {to: C, when: hit}
            """, ("a", Idle), ("b", Anim.Hold(10, 0.25f)));
        // The list takes a state only when it differs from the last one, so it reads as the path
        // taken. Looking after each frame matters, since on the second run A lasts only briefly
        // between two visits to B.
        var (world, animator, _) = Anim.Rig(c);
        var seen = new List<string>();
        void Run(int frames, bool go)
        {
            for (int i = 0; i < frames; i++)
            {
                animator.SetBool("go", go);   // set every frame, as game code does, mostly to what it was
                world.StepFrame();
                var name = animator.CurrentStateName["Base Layer.".Length..];
                if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            }
        }

        // In frames, A lasts about 150 and B about 15, so 170 frames end shortly after the return
        // to A. The 30 frames that follow are enough for one whole B, the brief A, and part of a
        // second B, which is where the hit arrives.
        Run(170, go: false);   // A until the exit time at 2.5 s, B for 0.25 s, A again
        Run(30, go: true);     // B; back in A, go still on: B again at once
        animator.SetTrigger("hit");
        Run(20, go: true);     // C, held there by go
        Run(20, go: false);    // back to A: the hit was used up

        // C appears once only: had the trigger outlived its use, the any-state entry would have
        // led back to C after A.
        Assert.Equal(new[] { "A", "B", "A", "B", "A", "B", "C", "A" }, seen);
        Assert.False(animator.IsTriggerSet(Animator.ParameterId("hit")));
    }
}
