using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Puts the hero of the chosen class into a scene that has no run driver (the sandbox and test streets):
/// the class given at launch, else the data manager's choice, else the Knight. The camera rig follows it.
/// </summary>
public sealed class HeroSpawn : Behaviour
{
    /// <summary>Hero templates indexed by class: Knight, then Berserker.</summary>
    public SceneObject[] heroes = Array.Empty<SceneObject>();

    public override void OnCreate()
    {
        var charClass = ChosenClass();
        int index = (int)charClass;
        if (index >= heroes.Length || heroes[index] is null) return;
        var hero = World.Instantiate(heroes[index], Transform.Position, Quaternion.Identity);
        if (hero.Get<Player>() is { } player) player.charClass = charClass;
        if (TICam.instance.Alive())
        {
            TICam.instance!.setTarget(hero.Transform);
            TICam.instance.setPos(new Vector3(Transform.Position.X, 0f, 0f));
            TICam.instance.followTarget();
        }
    }

    CharClass ChosenClass()
    {
        if (Enum.TryParse<CharClass>(World.Launch.HeroClass, ignoreCase: true, out var launched)) return launched;
        return DataManager.instance.Alive() ? DataManager.instance!.selectedClass : CharClass.Knight;
    }
}
