namespace SideBrawl.Game;

/// <summary>Makes one class's equipment from its template tables: the starting kit by index, loot by tier.</summary>
public sealed class GearMaker : Behaviour
{
    public SceneObject? getGear(GearType type, int index) => null;
    public SceneObject? getWeapon(int index) => null;
    public SceneObject? getRandomGear(int tier, GearType[] typeList) => null;
    public SceneObject? getRandomWeapon(int tier) => null;
}
