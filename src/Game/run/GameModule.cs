using SideBrawl.Engine.Content;

namespace SideBrawl.Game;

/// <summary>
/// What the game registers with the engine: its component types, so content can name them, and its input
/// drivers. The host calls this once at start; tests and benchmarks that want the bot call it too.
/// </summary>
public static class GameModule
{
    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            ComponentTypes.Shared.Register(typeof(GameModule).Assembly);
            InputDrivers.Register("bot", context => new MenuBot(context.Seed));
            // Random presses on the title can only start a run or quit the game: the bot has that screen to itself.
            InputDrivers.Register("chaos", context => new ChaosDriver(new MenuBot(context.Seed), context.Seed,
                world => world.MainScene.Name != First.TitleScene));
        }
    }
}
