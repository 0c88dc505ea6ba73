using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// Plays the whole application through the keys a player has: while the hero has control the fight bot
/// plays; otherwise it works the menus. On the class selection it steps the focus to the class of
/// <c>--class</c> (the Knight when that one is locked or none is given), picks it and steps on to play;
/// between stages it works the chest and the shop (<see cref="LootBot"/>); every other menu is built so that
/// attack moves on, so it presses attack now and then. It stops at the ending. An advertisement on screen it
/// watches to the end and then closes. On the death screen it asks for the revival video; when a few asks
/// bring none (the network fails), it backs out and goes home.
/// </summary>
public sealed class MenuBot : IInputDriver
{
    const int RescanFrames = 10, StepFrames = 8, PressFrames = 30, WatchAsks = 3;

    readonly PlayerBot fight;
    readonly LootBot loot = new();
    readonly List<MenuNav> navs = new();
    readonly List<SelectUI> selects = new();
    int frame, lastAction;
    /// <summary>Asks for the revival video since one last played.</summary>
    int watchAsks;

    public MenuBot(int seed) => fight = new PlayerBot(seed);

    public void Drive(World world, Input input)
    {
        frame++;
        if (world.Ads is SimulatedAdNetwork { Showing: { } ad })
        {
            watchAsks = 0;
            var keys = new ControlState();
            // A video pays only when it has played to the end; an interstitial waits for its close button.
            if (ad.CanClose && (!ad.Rewarded || ad.Watched) && frame - lastAction >= PressFrames) Press(ref keys);
            input.Controls = keys;
            return;
        }
        if (HeroHasControl())
        {
            watchAsks = 0;
            fight.Drive(world, input);
            return;
        }
        if (frame % RescanFrames == 1) Rescan(world);

        var controls = new ControlState();
        // The ending is where a run of the bot's ends: it watches the cut scene and stays on its last card.
        if (world.MainScene.Name == SceneReport.EndScene) { input.Controls = controls; return; }
        if (loot.Drive(ref controls)) { input.Controls = controls; return; }
        var select = Shown(selects);
        var nav = select is not null ? select.Owner.Get<MenuNav>() : null;
        if (nav is not null && nav.IsActiveAndEnabled) DriveSelect(world, select!, nav, ref controls);
        else if (DeadShown() is { } dead) DriveDead(dead, ref controls);
        else if ((Shown(navs) is not null || RunPanelShown()) && frame - lastAction >= PressFrames) Press(ref controls);
        input.Controls = controls;
    }

    static bool HeroHasControl()
    {
        var hero = Player.instance;
        if (!hero.Alive() || hero!.curState == Character.State.Dead) return false;
        var ui = UIManager.instance;
        if (!ui.Alive()) return true;   // a stage without the play interface
        return ui!.control.Alive() && ui.control!.IsActiveAndEnabled && !ui.MenuHasKeys;
    }

    /// <summary>The run's own screens between fights: the map, the death screen, the victory window.</summary>
    static bool RunPanelShown()
    {
        var ui = UIManager.instance;
        if (!ui.Alive()) return false;
        return Shown(ui!.map) || Shown(ui.dead) || Shown(ui.clear);
    }

    static bool Shown(Behaviour? panel) => panel.Alive() && panel!.Owner.ActiveInHierarchy;

    static PanelDead? DeadShown()
    {
        var ui = UIManager.instance;
        return ui.Alive() && Shown(ui!.dead) ? ui.dead : null;
    }

    /// <summary>Revive and watch; after asks that bring no video, back out of the question and go to the title.</summary>
    void DriveDead(PanelDead dead, ref ControlState controls)
    {
        bool giveUp = watchAsks >= WatchAsks;
        if (dead.askWindow.Alive() && dead.askWindow!.ActiveInHierarchy)
        {
            if (frame - lastAction < PressFrames) return;
            if (giveUp) Press(ref controls, ControlButton.Jump);
            else
            {
                watchAsks++;
                Press(ref controls);
            }
            return;
        }
        var nav = dead.deadWindow.Alive() ? dead.deadWindow!.Get<MenuNav>() : null;
        if (!giveUp || nav is null)
        {
            if (frame - lastAction >= PressFrames) Press(ref controls);
            return;
        }
        if (frame - lastAction < StepFrames) return;
        int home = ItemOf(nav, dead.buttonMenu);
        if (home < 0 || home == nav.index) Press(ref controls);
        else
        {
            controls.move = new System.Numerics.Vector2(home < nav.index ? -1f : 1f, 0f);
            lastAction = frame;
        }
    }

    void Rescan(World world)
    {
        navs.Clear();
        selects.Clear();
        foreach (var scene in world.Scenes)
            foreach (var root in scene.Roots)
            {
                root.GetAllInChildren(navs);
                root.GetAllInChildren(selects);
            }
    }

    /// <summary>One key at a time, with the keys let go in between, as a player taps them.</summary>
    void DriveSelect(World world, SelectUI select, MenuNav nav, ref ControlState controls)
    {
        if (frame - lastAction < StepFrames) return;
        var wanted = WantedClass(world);
        bool chosen = DataManager.instance.Alive() && DataManager.instance!.selectedClass == wanted;
        int target = chosen ? ItemCalling(nav, "play") : ItemOf(nav, (int)wanted < select.buttons.Length ? select.buttons[(int)wanted] : null);
        if (target < 0 || target == nav.index) Press(ref controls);
        else
        {
            controls.move = new System.Numerics.Vector2(0f, target < nav.index ? 1f : -1f);
            lastAction = frame;
        }
    }

    static CharClass WantedClass(World world)
    {
        bool berserker = GameOptions.Of(world).HeroClass == CharClass.Berserker;
        bool open = DataManager.instance.Alive() && !DataManager.instance!.isLockWarrior();
        return berserker && open ? CharClass.Berserker : CharClass.Knight;
    }

    static int ItemOf(MenuNav nav, Button? button)
    {
        for (int i = 0; i < nav.items.Count; i++)
            if (button is not null && nav.items[i]?.button == button) return i;
        return -1;
    }

    static int ItemCalling(MenuNav nav, string method)
    {
        for (int i = 0; i < nav.items.Count; i++)
            if (nav.items[i]?.button is { } b)
                foreach (var call in b.onClick)
                    if (call?.method == method) return i;
        return -1;
    }

    void Press(ref ControlState controls, ControlButton button = ControlButton.Attack)
    {
        controls.pressed |= button;
        controls.held |= button;
        lastAction = frame;
    }

    static T? Shown<T>(List<T> behaviours) where T : Behaviour
    {
        foreach (var b in behaviours)
            if (b.Alive() && b.IsActiveAndEnabled) return b;
        return null;
    }
}
