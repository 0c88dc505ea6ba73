using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>
/// Strews junk over a rectangle of ground with a random turn and size. Run by the dress command while a stage
/// is built; the pieces are saved with the scene and nothing in play calls it.
/// </summary>
public sealed class GroundJunkMaker : Component
{
    public SceneObject[] junk = Array.Empty<SceneObject>();
    public Color? mat;
    public Transform? top;
    public Transform? bottom;
    public Transform? left;
    public Transform? right;
    public int minCount;
    public int maxCount;
    public float minSize = 1f;
    public float maxSize = 1f;

    public void makeJunk()
    {
        if (junk.Length == 0 || top is null || bottom is null || left is null || right is null) return;
        var world = World;
        var random = world.Random;
        int n = random.RangeInclusive(minCount, maxCount);
        for (int i = 0; i < n; i++)
        {
            var k = random.RangeInclusive(0, junk.Length - 1);
            var position = new Vector3(random.Range(left.Position.X, right.Position.X), 0f, random.Range(bottom.Position.Z, top.Position.Z));
            // Whole degrees and millimetres: the scatter is saved in the scene file, where they read and diff cleanly.
            var angle = random.RangeInclusive(0, 359);
            var piece = world.Instantiate(junk[k], position, MathUtil.FromEulerDegrees(0f, angle, 0f), Transform);
            piece.Transform.LocalPosition = Millimetres(piece.Transform.LocalPosition);
            var s = MathF.Round(random.Range(minSize, maxSize), 2);
            piece.Transform.LocalScale = new Vector3(s, s, s);
            if (mat is { } color) MaterialSetter.Paint(piece, color, everyPart: false);
        }
    }

    static Vector3 Millimetres(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
