using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>Gives one colour to every primitive under its object. Run by the dress command; nothing in play calls it.</summary>
public sealed class MaterialSetter : Component
{
    public Color mat = Color.White;

    public void setMat() => Paint(Owner, mat, everyPart: true);

    /// <summary>
    /// The object's own primitive (or, with none, the first below it) takes the colour; with
    /// <paramref name="everyPart"/> every primitive on it and its active descendants does.
    /// </summary>
    internal static void Paint(SceneObject obj, Color color, bool everyPart)
    {
        if (!everyPart)
        {
            var renderer = obj.Get<Primitive>() ?? obj.GetInChildren<Primitive>();
            if (renderer is not null) renderer.color = color;
            return;
        }
        var found = new List<Primitive>();
        obj.GetAllInChildren(found, includeInactive: false);
        foreach (var p in found) p.color = color;
    }
}
