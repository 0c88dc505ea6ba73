/*
 * Checks the knight and berserker model templates by loading each into a bare world and reading
 * bone positions, animator states and mesh corners. Spawn builds a world whose one added system is
 * animation, so a test sets animator parameters, steps frames and then measures. Poses change only
 * as frames are stepped, which is why parameters are set before stepping and positions are read
 * after it. StepRecorder is attached to the model to collect footsteps, and Outline supplies the
 * surface points used to find how low a held piece reaches. The ground is taken as y = 0, where
 * the model is spawned.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>Takes the footsteps a model's clips send, with the frame each arrived on.</summary>
public sealed class StepRecorder : Behaviour
{
    /// <summary>
    /// Entries stay in arrival order, which the walking test relies on when it compares neighbours.
    /// The frame number matters only as a difference between two entries.
    /// </summary>
    public readonly List<(string Foot, int Frame)> steps = new();

    void stepL() => steps.Add(("stepL", Clock.FrameCount));
    void stepR() => steps.Add(("stepR", Clock.FrameCount));
}

/// <summary>The two hero models as content: what game code finds on them, how they stand, how they walk.</summary>
public sealed class HeroModelTests
{
    /// <summary>
    /// These names are looked up at any depth under the model, so renaming one in a template fails
    /// the test even if the skeleton still moves correctly.
    /// </summary>
    static readonly string[] bones =
    {
        "Pelvis", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftForearm", "LeftHand", "ShieldHolder",
        "RightUpperArm", "RightForearm", "RightHand", "WeaponHolder",
        "LeftThigh", "LeftShin", "LeftFoot", "RightThigh", "RightShin", "RightFoot",
    };

    /// <summary>
    /// ShieldList is left out because only the model with a shield has to carry it; the bones test
    /// appends it for that case.
    /// </summary>
    static readonly string[] gearLists = { "HeadList", "ShoulderList", "ChestList", "GloveList", "PantsList", "BootsList", "CapeList" };

    static readonly int speedId = Animator.ParameterId("speed");
    static readonly int isJumpId = Animator.ParameterId("isJump");

    /// <summary>
    /// The caller owns the returned world and must dispose it. A tuple cannot be declared with
    /// using directly, so the tests deconstruct it and bind the world to a discarded using
    /// variable.
    /// </summary>
    static (World World, SceneObject Model) Spawn(string template)
    {
        var world = new World();
        world.AddSystem(new AnimationSystem());
        var model = world.Instantiate(ContentLibrary.ForProgram().LoadTemplate(template));
        return (world, model);
    }

    /// <summary>
    /// No frame is stepped here, so the heights are those of the template as loaded, before
    /// animation moves anything. Parents are compared by identity: an anchor deeper down the right
    /// limb but under another bone would fail.
    /// </summary>
    [Theory]
    [InlineData("heroes/knight_model", true)]
    [InlineData("heroes/berserker_model", false)]
    public void Bones_anchors_and_gear_lists_are_where_game_code_looks(string template, bool hasShield)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        foreach (var bone in bones) Assert.True(model.FindDeep(bone) is not null, $"bone {bone}");

        Assert.InRange(model.FindDeep("CenterPos")!.Position.Y, 0.85f, 1.15f);
        Assert.InRange(model.FindDeep("TextPos")!.Position.Y, 1.9f, 2.1f);
        Assert.InRange(model.FindDeep("HpPos")!.Position.Y, 2.2f, 2.4f);
        Assert.Same(model.FindDeep("LeftForearm")!.Transform, model.FindDeep("ShieldPos")!.Transform.Parent);
        Assert.Same(model.FindDeep("RightHand")!.Transform, model.FindDeep("WeaponHolder")!.Transform.Parent);
        Assert.Same(model.FindDeep("LeftHand")!.Transform, model.FindDeep("ShieldHolder")!.Transform.Parent);

        var main = model.FindDeep("MainWeapons")!;
        Assert.True(main.ActiveSelf && main.Transform.ChildCount == 1, "the main weapon shows");
        Assert.True(main.Transform.IsChildOf(model.FindDeep("WeaponHolder")!.Transform));
        Assert.False(model.FindDeep("SecondWeapons")!.ActiveSelf);              // the bow waits for a shot
        // the shield's holder is there to take the shield gear's model, with one to dress per kit and tier
        Assert.Equal(hasShield, model.FindDeep("Shields") is { ActiveSelf: true } shields && shields.FindDeep("ShieldList") is not null);

        // Append yields a new sequence and leaves the shared array as it was, so the other tests
        // still see the lists without the shield.
        foreach (var name in hasShield ? gearLists.Append("ShieldList") : gearLists)
        {
            var list = model.FindDeep(name)!.Transform;
            Assert.Equal(4, list.ChildCount);                                   // the starting kit, then tiers 1-3
            for (int i = 0; i < 4; i++) Assert.False(list.GetChild(i).Owner.ActiveSelf, $"{name} variant {i} starts off");
        }
    }

    [Theory]
    [InlineData("heroes/knight_model")]
    [InlineData("heroes/berserker_model")]
    public void It_stands_on_the_ground_facing_plus_z_with_the_weapon_hand_on_plus_x(string template)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        // The feet are checked after each frame rather than once at the end, so a brief lift or
        // dip in the idle clip is caught. The range is for the foot bone, which sits above the
        // sole.
        for (int frame = 0; frame < 150; frame++)      // most of an idle loop
        {
            world.StepFrame();
            foreach (var foot in new[] { "LeftFoot", "RightFoot" })
                Assert.InRange(model.FindDeep(foot)!.Position.Y, 0.05f, 0.1f);
        }
        var head = model.FindDeep("Head")!.Position;
        Assert.InRange(head.Y, 1.45f, 1.7f);
        Assert.True(model.FindDeep("RightHand")!.Position.X > 0.1f, "weapon hand on +x");
        Assert.True(model.FindDeep("LeftUpperArm")!.Position.X < -0.2f, "shield arm on -x");    // its hand may reach across to a haft
        var nose = model.FindDeep("Nose")!.Position;
        Assert.True(nose.Z > head.Z + 0.08f, "the face looks along +z");
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// The step interval is measured in whole frames from the recorded footsteps, so a change to
    /// the walk clip's length or to its playback speed shows up here.
    /// </summary>
    [Theory]
    [InlineData("heroes/knight_model", 0.45f)]
    [InlineData("heroes/berserker_model", 0.48f)]
    public void Walking_sends_alternating_footsteps_at_its_stride(string template, float secondsPerStep)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        var recorder = model.AddComponent<StepRecorder>();
        model.Get<Animator>()!.SetInteger(speedId, 1);
        world.StepFrames(120);

        var steps = recorder.steps;
        // At 60 frames a second 0.45 s gives 27 frames and 0.48 s gives 28.8, rounded to 29.
        // Integer division of 120 by either is 4, so four or five steps pass, depending on where
        // in the cycle the first one falls.
        int framesPerStep = (int)MathF.Round(secondsPerStep * Clock.FramesPerSecond);
        Assert.InRange(steps.Count, 120 / framesPerStep, 120 / framesPerStep + 1);
        Assert.Equal("stepL", steps[0].Foot);                          // the walk starts on the left heel
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.NotEqual(steps[i - 1].Foot, steps[i].Foot);
            // One frame of slack is needed because a footstep can only arrive on a whole frame: a
            // stride of 28.8 frames lands sometimes 28 and sometimes 29 apart.
            Assert.InRange(steps[i].Frame - steps[i - 1].Frame, framesPerStep - 1, framesPerStep + 1);
        }
        Assert.Equal(Vector3.Zero, model.Position);                    // no root motion: physics moves heroes
        Assert.Equal("Base Layer.Walk", model.Get<Animator>()!.CurrentStateName);
    }

    [Theory]
    [InlineData("heroes/knight_model")]
    [InlineData("heroes/berserker_model")]
    public void Locomotion_states_follow_speed_and_the_jump(string template)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        model.AddComponent<StepRecorder>();
        var animator = model.Get<Animator>()!;
        // Steps first and checks afterwards, so the frame count is the time allowed for the
        // transition to be taken. Calls build on each other, since the animator keeps its state
        // and parameters between them.
        void Expect(string state, int frames) { world.StepFrames(frames); Assert.Equal("Base Layer." + state, animator.CurrentStateName); }

        Expect("Idle", 5);
        animator.SetInteger(speedId, 2); Expect("Run", 20);
        animator.SetInteger(speedId, -1); Expect("WalkBack", 20);
        animator.SetInteger(speedId, 0); Expect("Idle", 20);
        animator.SetBool(isJumpId, true); Expect("Jump", 5);
        // No parameter changes before this check: the jump must pass into the fall by itself while
        // isJump is still true. Likewise Land must return to Idle unprompted below.
        Expect("Fall", 40);
        animator.SetBool(isJumpId, false); Expect("Land", 5);
        Expect("Idle", 30);
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>The grounded fighting states and the parameters that hold each one.</summary>
    static readonly (string State, string Flag, int Step)[] groundedMoves =
    {
        ("Attack1", "isAttack", 1), ("Attack2", "isAttack", 2), ("Attack3", "isAttack", 3),
        ("DashAttack", "isDashAttack", 0), ("Special", "special", 0), ("Bow", "isSecAttack", 0),
    };

    [Theory]
    [InlineData("heroes/knight_model")]
    [InlineData("heroes/berserker_model")]
    public void Moves_on_the_ground_keep_the_soles_out_of_the_road(string template)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        model.AddComponent<StepRecorder>();
        var animator = model.Get<Animator>()!;
        var feet = new[] { "LeftFoot", "RightFoot" }.Select(f => model.FindDeep(f)!.FindDeep("Mesh")!).ToArray();
        foreach (var (state, flag, step) in groundedMoves)
        {
            // The parameters are set before the state is entered, so that the state is held while
            // its clip is measured. Moves that are not numbered attacks put attackIndex back to 0.
            animator.SetBool(flag, true);
            animator.SetInteger("attackIndex", step);
            // A zero-length fade enters the state at once, so the measured pose is the clip's own
            // and not a blend with the previous move.
            animator.CrossFade("Base Layer." + state, 0f);
            var clip = animator.controller!.FindState("Base Layer." + state, out int _)!.Clip!;
            for (int frame = 0; frame < clip.Length * Clock.FramesPerSecond; frame++)
            {
                world.StepFrame();
                foreach (var mesh in feet)
                {
                    // Only the four bottom corners of the foot's box are tried. Taking them
                    // through the mesh's transform accounts for a pitched or rolled foot, where a
                    // heel or toe edge is lowest.
                    var half = mesh.Get<Engine.Rendering.Primitive>()!.size * 0.5f;
                    float lowest = float.MaxValue;
                    foreach (var corner in new[] { new Vector3(half.X, -half.Y, half.Z), new Vector3(-half.X, -half.Y, half.Z),
                                                   new Vector3(half.X, -half.Y, -half.Z), new Vector3(-half.X, -half.Y, -half.Z) })
                        lowest = MathF.Min(lowest, mesh.Transform.TransformPoint(corner).Y);
                    Assert.True(lowest > -0.04f, $"{state} at {animator.GetCurrentStateInfo().NormalizedTime:0.00}: {mesh.Transform.Parent!.Owner.Name} {lowest:0.00} into the road");
                }
            }
            // Cleared so that this flag does not compete with the next move's flag.
            animator.SetBool(flag, false);
        }
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>Falls, get-ups, deaths and the daze, with the bool and int that hold each one.</summary>
    static readonly (string State, string? Flag, string? Kind, int Value)[] falls =
    {
        ("Down0", "isDown", "downType", 0), ("Down1", "isDown", "downType", 1), ("Down2", "isDown", "downType", 2),
        ("Down3", "isDown", "downType", 3), ("JumpDown", "isJumpDown", null, 0), ("GetUp", null, null, 0),
        ("GetUpFront", null, null, 0), ("Dead0", "isDead", "deadType", 0), ("Dead1", "isDead", "deadType", 1),
        ("Revive", null, null, 0), ("Stun", "isStun", null, 0),
    };

    /// <summary>Points on a primitive's surface, in its own frame, close enough to find its lowest point.</summary>
    static IEnumerable<Vector3> Outline(Engine.Rendering.Primitive piece)
    {
        var s = piece.size;
        if (piece.shape is Engine.Rendering.PrimitiveShape.Box or Engine.Rendering.PrimitiveShape.Wedge)
        {
            // The three low bits of c pick the signs of x, y and z, giving all eight corners: c =
            // 5 is binary 101, so +x, -y, +z. A wedge is measured by the corners of its full box.
            for (int c = 0; c < 8; c++)
                yield return new Vector3((c & 1) == 0 ? -s.X : s.X, (c & 2) == 0 ? -s.Y : s.Y, (c & 4) == 0 ? -s.Z : s.Z) * 0.5f;
            yield break;
        }
        // Round shapes turn about their y axis: rings of points over the profile.
        float r = s.X * 0.5f, half = s.Y * 0.5f;
        // Latitudes run from the bottom to the top of the shape. A cylinder or cone uses only the
        // sign, so its points repeat; a capsule with r = 0.25 and half = 1 starts at y = -0.75 -
        // 0.25 = -1. The Max keeps a capsule shorter than its width from getting a negative middle
        // section.
        for (int lat = -90; lat <= 90; lat += 15)
        {
            float a = lat * MathF.PI / 180f;
            (float ring, float y) = piece.shape switch
            {
                Engine.Rendering.PrimitiveShape.Cylinder => (r, lat < 0 ? -half : half),
                Engine.Rendering.PrimitiveShape.Cone => lat < 0 ? (r, -half) : (0f, half),
                Engine.Rendering.PrimitiveShape.Capsule => (r * MathF.Cos(a), (lat < 0 ? -1 : 1) * MathF.Max(0f, half - r) + r * MathF.Sin(a)),
                _ => (r * MathF.Cos(a), half * MathF.Sin(a)),   // an ellipsoid
            };
            for (int lon = 0; lon < 360; lon += 30)
            {
                float b = lon * MathF.PI / 180f;
                // The z radius is scaled by s.Z / s.X, which makes the ring an ellipse when the
                // two differ; the X size must not be zero. With points 30 degrees apart, the
                // lowest point of a round piece lying on its side is missed by at most about 3.4%
                // of its radius, as cos 15° is 0.966.
                yield return new Vector3(ring * MathF.Cos(b), y, ring * (s.Z / s.X) * MathF.Sin(b));
            }
        }
    }

    [Theory]
    [InlineData("heroes/knight_model")]
    [InlineData("heroes/berserker_model")]
    public void Falling_getting_up_and_dying_keep_the_weapon_and_shield_out_of_the_road(string template)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        model.AddComponent<StepRecorder>();
        var animator = model.Get<Animator>()!;
        var held = new List<Engine.Rendering.Primitive>();
        // A model without one of these holders simply adds nothing for it. The check that follows
        // stops the test from passing with no pieces to measure.
        foreach (var holder in new[] { "MainWeapons", "Shields" })
            if (model.FindDeep(holder) is { } h) held.AddRange(h.GetAllInChildren<Engine.Rendering.Primitive>());
        Assert.NotEmpty(held);
        foreach (var (state, flag, kind, value) in falls)
        {
            // Flag and kind are null for states that no parameter holds, such as GetUp; those are
            // entered by the fade alone.
            if (flag is not null) animator.SetBool(flag, true);
            if (kind is not null) animator.SetInteger(kind, value);
            animator.CrossFade("Base Layer." + state, 0f);
            var clip = animator.controller!.FindState("Base Layer." + state, out int _)!.Clip!;
            for (int frame = 0; frame < clip.Length * Clock.FramesPerSecond; frame++)
            {
                world.StepFrame();
                foreach (var piece in held)
                {
                    float lowest = float.MaxValue;
                    // Points are taken to world space after the frame has stepped, so the lowest
                    // one reflects the current pose of the hand or arm carrying the piece.
                    foreach (var point in Outline(piece)) lowest = MathF.Min(lowest, piece.Transform.TransformPoint(point).Y);
                    Assert.True(lowest > -0.03f, $"{state} at {animator.GetCurrentStateInfo().NormalizedTime:0.00}: {piece.Owner.Name} {lowest:0.00} into the road");
                }
            }
            if (flag is not null) animator.SetBool(flag, false);
        }
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// The model runs while it is measured, so the bones keep moving and a follower that stayed
    /// behind or lagged would be seen away from its target.
    /// </summary>
    [Theory]
    [InlineData("heroes/knight_model")]
    [InlineData("heroes/berserker_model")]
    public void Every_gear_variant_follows_the_bones_it_spans(string template)
    {
        var (world, model) = Spawn(template);
        using var _ = world;
        model.AddComponent<StepRecorder>();
        model.Get<Animator>()!.SetInteger(speedId, 2);
        for (int variant = 0; variant < 4; variant++)
        {
            // The same index is switched on in all the lists together and off again at the end of
            // the pass, so one variant of each is worn at a time.
            foreach (var name in gearLists) model.FindDeep(name)!.Transform.GetChild(variant).Owner.SetActive(true);
            world.StepFrames(7);
            // Collected again on each pass, after the variant has been switched on and the frames
            // stepped, so the followers now in use are among those checked.
            var followers = model.GetAllInChildren<FollowTransform>();
            Assert.NotEmpty(followers);
            foreach (var f in followers)
            {
                Assert.NotNull(f.target);
                Assert.True(Vector3.Distance(f.target!.Transform.Position, f.Transform.Position) < 1e-4f, $"{f.Owner.Name} rides {f.target.Name}");
            }
            foreach (var name in gearLists) model.FindDeep(name)!.Transform.GetChild(variant).Owner.SetActive(false);
        }
        Assert.Equal(0, world.ExceptionCount);
    }
}
