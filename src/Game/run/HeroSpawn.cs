using System.Numerics;

namespace SideBrawl.Game;

/// <summary>A hero template with the kit a run starts it in.</summary>
public sealed class HeroKit
{
    public SceneObject? hero;
    public SceneObject[] gear = Array.Empty<SceneObject>();
    public SceneObject? weapon;

    /// <summary>Puts the kit on the hero, full health, the main weapon and the shield in hand.</summary>
    public void equip(Player player)
    {
        var stats = player.stats;
        if (!stats.Alive()) return;
        var world = player.World;
        foreach (var template in gear)
        {
            if (template is null) continue;
            var piece = world.Instantiate(template).Get<Gear>();
            if (piece is not null) stats!.equipGear(piece);
        }
        if (weapon is not null && world.Instantiate(weapon).Get<WeaponBase>() is { } w) stats!.equipWeapon(w);
        stats!.updateStats();
        stats.curHP = stats.maxHP;
        player.showWeapon(true, false, true);
    }
}

/// <summary>
/// Puts the hero of the chosen class, in its starting kit, into a scene that has no run driver (the
/// sandbox and test streets): the class given at launch, else the data manager's choice, else the
/// Knight. The camera rig follows it, and the HUD shows it from the first frame.
/// </summary>
public sealed class HeroSpawn : Behaviour
{
    /// <summary>Indexed by class: Knight, then Berserker.</summary>
    public HeroKit[] heroes = Array.Empty<HeroKit>();

    public override void OnCreate()
    {
        var charClass = ChosenClass(World);
        int index = (int)charClass;
        if (index >= heroes.Length || heroes[index]?.hero is null) return;
        var kit = heroes[index];
        var hero = World.Instantiate(kit.hero!, Transform.Position, Quaternion.Identity);
        var player = hero.Get<Player>();
        if (player is not null)
        {
            player.charClass = charClass;
            kit.equip(player);
        }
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
