using System.Runtime.CompilerServices;

namespace SideBrawl.Game;

/// <summary>What the game registers with the engine when its assembly loads.</summary>
internal static class GameModule
{
    [ModuleInitializer]
    internal static void Register() => InputDrivers.Register("bot", context => new MenuBot(context.Seed));
}
