using System.Reflection;
using SideBrawl.Engine.Content;

namespace SideBrawl.Game.Tests;

/// <summary>Every scene and template in the repository's content/ loads with the engine's and the game's component types.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void Every_scene_and_template_loads()
    {
        var types = ComponentTypes.WithEngine();
        types.Register(Assembly.Load("SideBrawl.Game"));
        var problems = ContentCheck.Run(ContentLibrary.ForProgram(types));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.Message)));
    }
}
