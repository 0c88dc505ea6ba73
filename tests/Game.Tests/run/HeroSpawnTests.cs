/*
 * Selects a class, instantiates the hero template in the play interface and, after a single step,
 * checks the hero's weapon and health and the HUD texts against it.
 */
using SideBrawl.Engine;
using SideBrawl.Game.Tests.presentation;

namespace SideBrawl.Game.Tests.run;

public class HeroSpawnTests
{
    [Theory]
    [InlineData(CharClass.Knight)]
    [InlineData(CharClass.Berserker)]
    public void The_chosen_class_starts_in_its_kit_and_on_the_hud(CharClass chosen)
    {
        using var ui = new PlayUi();
        // The choice has to come before the template is instantiated, because the hero takes its
        // class from it.
        ui.Data.selectClass(chosen);
        ui.World.Instantiate(PlayUi.Content.LoadTemplate("run/hero_start"));
        ui.Step();

        var hero = Player.instance!;
        Assert.Equal(chosen, hero.charClass);
        Assert.True(hero.stats!.curWeapon.Alive(), "the starting weapon is in hand");
        Assert.Equal(hero.stats.maxHP, hero.stats.curHP);
        int hp = (int)hero.stats.maxHP;
        Assert.Equal($"{hp} / {hp}", ui.Hud.textHP!.text);
        Assert.Equal(hero.secondWeaponCount.ToString(), ui.Hud.textArrow!.text);
    }
}
