namespace SideBrawl.Game;

/// <summary>Picks the combat area for each marker of a stage, never the same template twice in a row.</summary>
public sealed class AreaManager : Behaviour
{
    public AreaGroup[] levels = Array.Empty<AreaGroup>();
    /// <summary>The template index returned last; it carries across stages.</summary>
    [NotContent] public int oldIndex = -1;

    public SceneObject? getArea(int level)
    {
        if (level < 0 || level >= levels.Length || levels[level] is null) return null;
        var areas = levels[level].areas;
        int n = areas.Length;
        if (n == 0) return null;
        int k = 0;
        if (n >= 2)
        {
            do k = Random.Range(0, n); while (k == oldIndex);
        }
        oldIndex = k;
        return areas[k] is null ? null : World.Instantiate(areas[k]);
    }

    /// <summary>Prepares the area placed by hand in the stage (the first one found) and one drawn area at each of its markers.</summary>
    public static void placeAreas(Stage stage, AreaManager? areaManager, int level)
    {
        stage.Owner.GetInChildren<Area>()?.init();
        foreach (var marker in stage.areaPos)
        {
            if (marker is null || !marker.Owner.Alive() || !areaManager.Alive()) continue;
            var placed = areaManager!.getArea(level);
            if (placed is null) continue;
            placed.SetParent(marker.Owner, keepWorld: false);
            placed.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            placed.Get<Area>()?.init();
        }
    }
}
