using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Puts the hero of the chosen class, in its starting kit, into a scene that has no run driver (the
/// sandbox and test streets): the class given at launch, else the data manager's choice, else the
/// Knight. The camera rig follows it, and the HUD shows it from the first frame. A run driver in the
/// scene gets the class's gear maker, so a chest or a shop placed there rolls from the right tables.
/// </summary>
public sealed class HeroSpawn : Behaviour
{
    /// <summary>Hero templates by class: Knight, then Berserker.</summary>
    public SceneObject[] players = Array.Empty<SceneObject>();
    /// <summary>The equipment tables by class, in the same order.</summary>
    public GearMaker[] gearMakers = Array.Empty<GearMaker>();

    public override void OnCreate()
    {
        var charClass = ChosenClass(World);
        int index = (int)charClass;
        if (index >= players.Length || players[index] is null) return;
        var hero = World.Instantiate(players[index], Transform.Position, Quaternion.Identity);
        var maker = index < gearMakers.Length ? gearMakers[index] : null;
        var player = hero.Get<Player>();
        if (player is not null)
        {
            player.charClass = charClass;
            if (maker.Alive()) maker!.EquipStartingKit(player, withShield: charClass == CharClass.Knight);
        }
        if (GameManager.instance.Alive() && !GameManager.instance!.IsRunning) GameManager.instance.curGearMaker = maker;
        if (TICam.instance.Alive())
        {
            TICam.instance!.setTarget(hero.Transform);
            TICam.instance.setPos(new Vector3(Transform.Position.X, 0f, 0f));
            TICam.instance.followTarget();
        }
    }

    /// <summary>The run starts on the HUD: hit points, arrows and gold as they stand.</summary>
    public override void OnFirstFrame()
    {
        var hud = UIManager.instance.Alive() ? UIManager.instance!.hud : null;
        var hero = Player.instance;
        if (!hud.Alive() || !hero.Alive() || !hero!.stats.Alive()) return;
        hud!.setHP(hero.stats!.curHP, hero.stats.maxHP);
        hud.updateArrowCount();
        hud.updateGold();
    }

    /// <summary>The class given at launch, else the one chosen on the selection screen, else the Knight.</summary>
    public static CharClass ChosenClass(World world)
    {
        if (GameOptions.Of(world).HeroClass is { } launched) return launched;
        return DataManager.instance.Alive() ? DataManager.instance!.selectedClass : CharClass.Knight;
    }
}
