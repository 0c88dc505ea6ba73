using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;
using SideBrawl.Game.Tests.presentation;
using static SideBrawl.Game.StageSlot;

namespace SideBrawl.Game.Tests.run;

/// <summary>The stage map of the play interface (content/ui/map.yaml): its reward draw, its marking and its choices.</summary>
public class StageMapTests
{
    // The walk order of the map's nodes: step by step, top to bottom. S2, S8 and S11 are the bosses' (the
    // Barbarian's, the dock captain's, the champion's), one node each, fixed as Boss.
    static readonly string[] walk =
    {
        "S0", "S1a", "S1b", "S2", "S3a", "S3b", "S4a", "S4b", "S4c", "S5a", "S5b", "S6a", "S6b", "S6c",
        "S7a", "S7b", "S8", "S9a", "S9b", "S10a", "S10b", "S10c", "S11",
    };
    static readonly string[] bosses = { "S2", "S8", "S11" };

    static PanelMap Map(PlayUi ui) => ui.Manager.map!;

    static StageSlot Node(PanelMap map, string name) =>
        map.Owner.FindChild("Card/Graph/Nodes/" + name)!.Get<StageSlot>()!;

    /// <summary>A stand-in for the run's figures: switched off, so it never starts a run of its own.</summary>
    static GameManager Run(PlayUi ui)
    {
        var run = ui.World.CreateObject("Run").AddComponent<GameManager>();
        run.Enabled = false;
        return run;
    }

    static bool Glows(StageSlot slot) => slot.ani.Alive() && slot.ani!.GetBool("color");

    [Theory]
    [InlineData(0f, 0.5f, RewardType.Weapon)]
    [InlineData(0.15f, 0.5f, RewardType.Weapon)]        // v <= 0.15
    [InlineData(0.1501f, 0.7999f, RewardType.Question)]
    [InlineData(0.7f, 0.7999f, RewardType.Question)]    // v <= 0.7: the middle band, w below 0.8
    [InlineData(0.7f, 0.8f, RewardType.None)]           // w must be under 0.8
    [InlineData(0.3f, 1f, RewardType.None)]
    [InlineData(0.7001f, 0.5f, RewardType.Gold)]
    [InlineData(0.85f, 0.5f, RewardType.Gold)]          // v <= 0.85
    [InlineData(0.8501f, 0.5f, RewardType.Armor)]
    [InlineData(1f, 0.5f, RewardType.Armor)]
    public void The_reward_draw_at_its_boundaries(float v, float w, RewardType expected)
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        // w is only drawn in the middle band; otherwise it goes to the next node.
        ui.World.Random.ForceNext(v, w);
        map.genMap();
        Assert.Equal(expected, Node(map, "S0").rewardType);
    }

    [Fact]
    public void The_walk_keeps_fixed_rewards_and_never_repeats_gold_weapon_or_armor_even_across_a_fixed_node()
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        ui.World.Random.ForceNext(
            0.8f,              // S0   Gold
            0.8f,              // S1a  Gold again: Question
            0.1f,              // S1b  Weapon; S2 is the fixed Boss and draws nothing
            0.1f,              // S3a  Weapon again, the boss between them: Question
            0.9f,              // S3b  Armor
            0.5f, 0.1f,        // S4a  Question
            0.5f, 0.1f,        // S4b  Question after Question stands
            0.5f, 0.9f,        // S4c  None
            0.5f, 0.9f,        // S5a  None after None stands
            0.75f,             // S5b  Gold
            0.75f,             // S6a  Gold again: Question
            0.75f);            // S6b  Gold: the one before it is a Question now
        map.genMap();

        Assert.Equal(walk, map.allSlot.Select(s => s.Owner.Name));
        Assert.Equal(
            new[] { RewardType.Gold, RewardType.Question, RewardType.Weapon, RewardType.Boss, RewardType.Question, RewardType.Armor,
                    RewardType.Question, RewardType.Question, RewardType.None, RewardType.None, RewardType.Gold, RewardType.Question, RewardType.Gold },
            map.allSlot.Take(13).Select(s => s.rewardType));
        Assert.All(bosses, name => Assert.Equal(RewardType.Boss, Node(map, name).rewardType));
        Assert.Same(map.boss, Node(map, "S8").rewardIcon!.icon);
        Assert.Same(map.question, Node(map, "S1a").rewardIcon!.icon);
        Assert.Same(map.gold, Node(map, "S0").rewardIcon!.icon);
        Assert.Same(map.weapon, Node(map, "S1b").rewardIcon!.icon);
        Assert.Same(map.armor, Node(map, "S3b").rewardIcon!.icon);
        Assert.False(Node(map, "S4c").rewardIcon!.Owner.ActiveSelf);   // nothing promised, nothing shown
        Assert.True(Node(map, "S5b").rewardIcon!.Owner.ActiveSelf);
    }

    [Fact]
    public void Random_draws_never_give_a_boss_and_the_boss_node_stays_one()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            using var ui = new PlayUi(seed: seed);
            var map = Map(ui);
            map.genMap();
            Assert.Equal(bosses, map.allSlot.Where(s => s.rewardType == RewardType.Boss).Select(s => s.Owner.Name));
            for (int i = 1; i < map.allSlot.Length; i++)
            {
                var (before, now) = (map.allSlot[i - 1].rewardType, map.allSlot[i].rewardType);
                if (bosses.Contains(map.allSlot[i - 1].Owner.Name)) before = map.allSlot[i - 2].rewardType;
                if (now is RewardType.Gold or RewardType.Weapon or RewardType.Armor) Assert.NotEqual(before, now);
            }
        }
    }

    [Theory]
    [InlineData(0, "S0")]
    [InlineData(4, "S4c")]   // several nodes of that step: the last in the walk
    public void GenMap_sees_only_active_nodes_picks_the_current_one_and_leaves_the_map_out_of_view(int stageIndex, string current)
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        Run(ui).curStageIndex = stageIndex;
        Node(map, "S5b").Owner.SetActive(false);
        ui.Step();
        var group = map.Get<CanvasGroup>()!;
        Assert.True(map.Owner.ActiveSelf);                 // live for the walk, but see-through and letting touches pass
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);

        map.genMap();
        Assert.Equal(walk.Length - 1, map.allSlot.Length);
        Assert.DoesNotContain(map.allSlot, s => s.Owner.Name == "S5b");
        Assert.Equal(current, map.curStage!.Owner.Name);
        Assert.False(map.Owner.ActiveSelf);
    }

    [Fact]
    public void Open_marks_the_way_taken_and_lights_only_the_successors()
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        map.genMap();
        var (s0, s1a, s1b) = (Node(map, "S0"), Node(map, "S1a"), Node(map, "S1b"));
        map.open();
        Assert.Equal(WindowState.Open, map.curState);
        Assert.True(map.Owner.ActiveSelf);
        Assert.Equal(map.chosenTint, s0.imageSlot!.color);
        Assert.True(s0.way!.ActiveSelf);
        Assert.Equal(s0.Get<RectTransform>()!.anchoredPosition, map.runMan!.anchoredPosition);
        Assert.True(s1a.selectEnable && s1b.selectEnable);
        ui.Step();
        Assert.True(Glows(s1a) && Glows(s1b));
        Assert.False(Glows(Node(map, "S2")));
        ui.StepSeconds(0.5f);
        Assert.Equal(1f, map.Get<CanvasGroup>()!.alpha);   // the show has brought it in and holds it

        map.selectStage(s1b);
        Assert.False(map.Owner.ActiveSelf);
        Assert.Same(s1b, map.curStage);
        map.open();
        ui.Step();
        // The chosen node turns red and its way shows; its rival goes white and inert; both lose their highlight.
        Assert.Equal(map.chosenTint, s1b.imageSlot!.color);
        Assert.Equal(map.rivalTint, s1a.imageSlot!.color);
        Assert.Equal(map.chosenTint, s0.imageSlot.color);
        Assert.False(s1a.ani.Alive() || s1b.ani.Alive());
        Assert.Null(s1a.Owner.Get<SideBrawl.Engine.Animation.Animator>());
        Assert.False(s1a.selectEnable || s1b.selectEnable);
        Assert.True(s1b.way!.ActiveSelf);
        Assert.False(s1a.way!.ActiveSelf);
        Assert.True(Glows(Node(map, "S2")));
        Assert.False(Glows(Node(map, "S3a")));
        Assert.Equal(s1b.Get<RectTransform>()!.anchoredPosition, map.runMan.anchoredPosition);
        Assert.Equal(map.rivalTint, s1a.imageSlot.color);   // stays white: no highlight left to tint it
    }

    [Fact]
    public void Rivals_earlier_and_later_nodes_do_nothing_by_call_or_by_tap()
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        map.genMap();
        map.open();
        map.selectStage(Node(map, "S1b"));
        map.open();
        ui.StepSeconds(0.5f);

        foreach (var name in new[] { "S1a", "S1b", "S0", "S3a", "S5a" })
        {
            map.selectStage(Node(map, name));
            Assert.Same(Node(map, "S1b"), map.curStage);
        }
        var rival = ui.RectOf(Node(map, "S1a").Owner).Center;
        ui.Touch(TouchPhase.Began, rival);
        ui.Touch(TouchPhase.Ended, rival);
        Assert.True(map.Owner.ActiveSelf);
        Assert.Same(Node(map, "S1b"), map.curStage);

        var successor = ui.RectOf(Node(map, "S2").Owner).Center;
        ui.Touch(TouchPhase.Began, successor);
        ui.Touch(TouchPhase.Ended, successor);
        Assert.False(map.Owner.ActiveSelf);
        Assert.Same(Node(map, "S2"), map.curStage);
    }

    [Fact]
    public void A_second_choice_in_the_same_frame_does_not_count()
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        map.genMap();
        map.open();
        map.selectStage(Node(map, "S1a"));
        map.selectStage(Node(map, "S1b"));
        Assert.Same(Node(map, "S1a"), map.curStage);
    }

    [Theory]
    [InlineData(0, "S1a")]    // the attack key alone takes the first successor
    [InlineData(1, "S1b")]    // right once, then attack
    [InlineData(2, "S1a")]    // round again
    public void Keys_move_among_the_successors_and_attack_chooses(int rights, string chosen)
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        map.genMap();
        map.open();
        ui.Step();
        for (int i = 0; i < rights; i++)
        {
            ui.Controls(new ControlState { move = Vector2.UnitX });
            ui.Step();
        }
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Same(Node(map, chosen), map.curStage);
        Assert.False(map.Owner.ActiveSelf);
    }

    [Fact]
    public void A_node_without_successors_leaves_nothing_to_choose()
    {
        using var ui = new PlayUi();
        var map = Map(ui);
        map.genMap();
        var last = Node(map, "S11");
        map.curStage = last;
        map.open();
        ui.Step();
        Assert.DoesNotContain(map.allSlot, s => s.selectEnable);
        Assert.Empty(map.Get<MenuNav>()!.items);
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        ui.Step();
        Assert.True(map.Owner.ActiveSelf);
        Assert.Same(last, map.curStage);
    }
}
