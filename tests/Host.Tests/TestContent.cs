using SideBrawl.Engine;
using SideBrawl.Engine.Content;

namespace SideBrawl.Host.Tests;

static class TestContent
{
    /// <summary>The repository's content folder, as the game reads it.</summary>
    public static readonly ContentLibrary Library = WorldBuilder.ProgramContent();
}
