using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// Lays a grid of floor tiles under an "anchor" child, about four in five the common tile. Run by the dress
/// command while a stage is built; the grid is saved with the scene and nothing in play calls it.
/// </summary>
public sealed class TileGenerator : Component
{
    public const string AnchorName = "anchor";
    const float CommonShare = 0.8f;

    public SceneObject[] tiles = Array.Empty<SceneObject>();
    public Color? mat;
    public int width;
    public int length;
    public float tileSize;
    public float yOffset;

    public void genGround()
    {
        var world = World;
        var old = Transform.Find(AnchorName);
        if (old is not null) world.DestroyNow(old.Owner);

        var anchor = world.CreateObject(AnchorName, Owner);
        anchor.Transform.LocalPosition = Vector3.Zero;
        if (tiles.Length == 0) return;

        for (int r = 0; r < length; r++)
            for (int c = 0; c < width; c++)
            {
                var v = world.Random.Value();
                var index = v < CommonShare || tiles.Length < 2 ? 0 : world.Random.RangeInclusive(1, tiles.Length - 1);
                var tile = world.Instantiate(tiles[index], anchor.Transform);
                tile.Transform.LocalRotation = Quaternion.Identity;
                // To the millimetre: the grid is saved in the scene file, where 12.6 reads better than 12.599999.
                tile.Transform.LocalPosition = new Vector3(MathF.Round(tileSize * c, 3), yOffset, MathF.Round(tileSize * r, 3));
                if (mat is { } color) MaterialSetter.Paint(tile, color, everyPart: false);
            }
    }
}
