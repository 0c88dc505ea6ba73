namespace SideBrawl.Game;

/// <summary>Gives an enemy one weapon picked at random from its list when it starts.</summary>
public sealed class RandomWeaponEquip : Behaviour
{
    public SceneObject[] weapon = Array.Empty<SceneObject>();

    public void equipRandomWeapon(Stats stats)
    {
        if (weapon.Length == 0) return;
        var template = weapon[Random.Range(0, weapon.Length)];
        if (template is null) return;
        var copy = World.Instantiate(template);
        var held = copy.Get<WeaponBase>();
        if (held is not null) stats.equipWeapon(held);
    }
}
