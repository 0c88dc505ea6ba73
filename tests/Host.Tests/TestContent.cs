using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Game;

namespace SideBrawl.Host.Tests;

static class TestContent
{
    /// <summary>A log that keeps its lines, for code that warns through one.</summary>
    public static (Log Log, MemoryLogSink Lines) MemoryLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    /// <summary>The repository's content folder, as the game reads it (with the game's component types, as at start).</summary>
    public static readonly ContentLibrary Library = Load();

    static ContentLibrary Load()
    {
        GameModule.Register();
        return WorldBuilder.ProgramContent();
    }
}
