using SideBrawl.Engine;
using SideBrawl.Engine.Content;

namespace SideBrawl.Game;

/// <summary>
/// The dress command's work on one scene file: loads its text into a world of its own, runs every ground
/// generator and junk maker in file order from one seeded draw, then every material setter, and gives back the
/// text with those objects written anew. What an earlier dressing made (a generator's grid, a maker's children)
/// is made anew, so the same seed gives the same file.
/// </summary>
public static class SceneDresser
{
    public readonly record struct Result(string Text, int Generators, int Tiles, int Junk, int Setters);

    public static Result Dress(ContentLibrary content, string text, string file, int seed)
    {
        using var world = WorldBuilder.Create(new LaunchOptions { Seed = seed, Headless = true }, content: content);
        var scene = SceneFileEdit.Load(world, content, text, file, Path.GetFileNameWithoutExtension(file));

        var found = new List<Component>();
        foreach (var root in scene.Roots) root.GetAllInChildren(found, includeInactive: true);

        // Creation hooks of the loaded scene may have drawn already; the dressing draws from the seed alone.
        world.Random.Reseed(seed);
        var changed = new List<SceneObject>();
        int generators = 0, tiles = 0, junk = 0, setters = 0;
        foreach (var c in found)
        {
            switch (c)
            {
                case TileGenerator ground:
                    ground.genGround();
                    tiles += ground.width * ground.length;
                    break;
                case GroundJunkMaker maker:
                    // A maker's children are its junk: the last scatter goes before a new one is made.
                    while (maker.Transform.ChildCount > 0) world.DestroyNow(maker.Transform.GetChild(maker.Transform.ChildCount - 1).Owner);
                    maker.makeJunk();
                    junk += maker.Transform.ChildCount;
                    break;
                default: continue;
            }
            generators++;
            changed.Add(c.Owner);
        }
        foreach (var c in found)
        {
            if (c is not MaterialSetter setter) continue;
            setter.setMat();
            setters++;
            changed.Add(c.Owner);
        }

        var dressed = changed.Count == 0 ? text : SceneFileEdit.Rewrite(content, text, file, scene.Roots, changed);
        content.ReadScene(dressed, file);   // what is saved must load: a fault shows here, not in the next run
        return new Result(dressed, generators, tiles, junk, setters);
    }
}
