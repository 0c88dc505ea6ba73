namespace SideBrawl.Engine;

/// <summary>
/// A player (a bot) that plays the game while, at seeded random moments, random input takes over for a while:
/// the bot carries the run to every area, boss, menu and screen, and the takeovers press whatever is there.
/// The player is driven every frame, takeover or not, so it keeps its own view of the game.
/// </summary>
public sealed class ChaosDriver : IInputDriver
{
    // About one takeover every forty seconds, of one to five seconds: often enough to press on every screen of a
    // run, rare enough that most runs still reach their end.
    const float TakeoverChance = 1f / 2400f;
    const int MinTakeoverFrames = 60, MaxTakeoverFrames = 300;

    readonly IInputDriver player;
    readonly MonkeyDriver monkey;
    readonly GameRandom random;
    readonly Func<World, bool>? mayTakeOver;
    int takeoverLeft;

    /// <param name="mayTakeOver">Where random input may begin (say, not where one press quits the game); anywhere by default.</param>
    public ChaosDriver(IInputDriver player, int seed, Func<World, bool>? mayTakeOver = null)
    {
        this.player = player;
        this.mayTakeOver = mayTakeOver;
        monkey = new MonkeyDriver(unchecked(seed * 7 + 0xC4A05));
        random = new GameRandom(unchecked(seed * 13 + 0x7A4E));
    }

    /// <summary>Frames of random input still to come; 0 while the player drives.</summary>
    public int TakeoverLeft => takeoverLeft;

    public void Drive(World world, Input input)
    {
        player.Drive(world, input);
        bool allowed = mayTakeOver is null || mayTakeOver(world);
        // Carried somewhere it may not be (its presses led there), the takeover ends at once.
        if (takeoverLeft > 0 && !allowed)
        {
            takeoverLeft = 0;
            monkey.LetGo(input);
            return;
        }
        if (takeoverLeft > 0)
        {
            monkey.Drive(world, input);
            // It ends by answering its own pause and letting go of the finger and the buttons, so nothing stays
            // paused or held into the player's turn.
            if (--takeoverLeft == 0)
            {
                if (monkey.PausePending) takeoverLeft = 1;
                else monkey.LetGo(input);
            }
            return;
        }
        if (random.Value() < TakeoverChance && allowed) takeoverLeft = random.RangeInclusive(MinTakeoverFrames, MaxTakeoverFrames);
    }
}
