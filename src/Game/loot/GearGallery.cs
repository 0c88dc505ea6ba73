using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Lines up each class's hero as its gear maker dresses it: in the starting kit, then in pieces of tier 1,
/// 2 and 3 on every slot and a weapon of that tier, side by side along +x; a row per class, or only the
/// class given at launch (<c>--class</c>), in front. Only the gear gallery uses it.
/// </summary>
public sealed class GearGallery : Behaviour
{
    /// <summary>Hero templates by class: Knight, then Berserker; one row each.</summary>
    public SceneObject[] players = Array.Empty<SceneObject>();
    /// <summary>The equipment tables by class, in the same order.</summary>
    public GearMaker[] gearMakers = Array.Empty<GearMaker>();
    public float spacing = 1.6f;
    /// <summary>Depth between the rows of the two classes.</summary>
    public float rowSpacing = 2.4f;

    public override void OnCreate()
    {
        var launchedClass = GameOptions.Of(World).HeroClass;
        bool one = launchedClass is not null;
        var launched = launchedClass.GetValueOrDefault();
        for (int index = 0, row = 0; index < players.Length && index < gearMakers.Length; index++)
        {
            var charClass = (CharClass)index;
            if (one && charClass != launched) continue;
            bool knight = charClass == CharClass.Knight;
            var maker = gearMakers[index];
            for (int tier = 0; tier <= 3; tier++)
            {
                var place = Transform.Position + new Vector3(tier * spacing, 0f, row * rowSpacing);
                var hero = World.Instantiate(players[index], place, Quaternion.Identity).Get<Player>();
                if (hero is null || !maker.Alive()) continue;
                hero.charClass = charClass;
                if (tier == 0) maker.EquipStartingKit(hero, withShield: knight);
                else GearMaker.Dress(hero, knight, type => maker.getRandomGear(tier, new[] { type }), () => maker.getRandomWeapon(tier));
            }
            row++;
        }
    }
}
