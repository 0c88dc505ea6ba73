namespace SideBrawl.Engine;

/// <summary>
/// A player (a bot) that plays the game while, at seeded random moments, random input takes over for a while:
/// the bot carries the run to every area, boss, menu and screen, and the takeovers press whatever is there.
/// The player is driven every frame, takeover or not, so it keeps its own view of the game.
/// </summary>
public sealed class ChaosDriver : IInputDriver
{
    // About one takeover every fifteen seconds, of one to six seconds.
    const float TakeoverChance = 1f / 900f;
    const int MinTakeoverFrames = 60, MaxTakeoverFrames = 360;

    readonly IInputDriver player;
    readonly MonkeyDriver monkey;
    readonly GameRandom random;
    int takeoverLeft;

    public ChaosDriver(IInputDriver player, int seed)
    {
        this.player = player;
        monkey = new MonkeyDriver(unchecked(seed * 7 + 0xC4A05));
        random = new GameRandom(unchecked(seed * 13 + 0x7A4E));
    }

    /// <summary>Frames of random input still to come; 0 while the player drives.</summary>
    public int TakeoverLeft => takeoverLeft;

    public void Drive(World world, Input input)
    {
        player.Drive(world, input);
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
        if (random.Value() < TakeoverChance) takeoverLeft = random.RangeInclusive(MinTakeoverFrames, MaxTakeoverFrames);
    }
}
