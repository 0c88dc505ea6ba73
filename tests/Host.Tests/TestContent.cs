using SideBrawl.Engine;
using SideBrawl.Engine.Content;

namespace SideBrawl.Host.Tests;

static class TestContent
{
    /// <summary>The repository's content folder, as the game reads it (with the game's component types, as at start).</summary>
    public static readonly ContentLibrary Library = Load();

    static ContentLibrary Load()
    {
        GameModules.Initialize();
        return WorldBuilder.ProgramContent();
    }
}
