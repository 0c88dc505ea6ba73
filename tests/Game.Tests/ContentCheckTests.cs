using System.Reflection;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests;

/// <summary>Every scene and template in the repository's content/ loads with the engine's and the game's component types.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void Every_scene_and_template_loads()
    {
        var types = ComponentTypes.WithEngine();
        types.Register(Assembly.Load("SideBrawl.Game"));
        // The program's composition: engine resolvers, icons, and the layer names of physics.yaml.
        var problems = ContentCheck.Run(WorldBuilder.ProgramContent(types));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.Message)));
    }
}
