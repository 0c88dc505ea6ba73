/*
 * Checks how ChaosDriver shares the input with the driver it wraps. The tests call Drive directly
 * and do not step the world, reading TakeoverLeft after each call to learn who drove that frame.
 * HoldsAttack stands in for the player, so a held attack marks the player's input.
 */
namespace SideBrawl.Engine.Tests.Core;

public class ChaosDriverTests
{
    /// <summary>Always holds attack, so a frame shows whose input it carries.</summary>
    sealed class HoldsAttack : IInputDriver
    {
        public int Frames;
        public void Drive(World world, Input input)
        {
            Frames++;
            input.Clear();
            input.Controls = new ControlState { held = ControlButton.Attack };
        }
    }

    [Fact]
    public void The_player_drives_between_takeovers_and_each_takeover_ends_with_nothing_held()
    {
        // The loop is 36,000 frames, ten minutes at 60 a second. The frame that ends a takeover
        // counts for neither side, and the player must keep more than 28,800.
        using var world = new World(1);
        var player = new HoldsAttack();
        var chaos = new ChaosDriver(player, seed: 3);
        int takeovers = 0, playerFrames = 0;
        bool wasTakeover = false;
        for (int i = 0; i < 60 * 60 * 10; i++)
        {
            chaos.Drive(world, world.Input);
            bool takeover = chaos.TakeoverLeft > 0;
            if (takeover && !wasTakeover) takeovers++;
            if (!takeover && wasTakeover)
            {
                // The frame a takeover ends lets go: no button, no finger down.
                Assert.Equal(ControlButton.None, world.Input.Controls.held);
                foreach (var t in world.Input.Touches) Assert.Equal(TouchPhase.Ended, t.phase);
            }
            else if (!takeover) { playerFrames++; Assert.Equal(ControlButton.Attack, world.Input.Controls.held); }
            wasTakeover = takeover;
        }
        Assert.Equal(60 * 60 * 10, player.Frames);   // driven every frame, so it keeps its view of the game
        Assert.InRange(takeovers, 5, 40);
        Assert.True(playerFrames > 60 * 60 * 8);
    }

    [Fact]
    public void No_takeover_where_it_may_not_and_one_under_way_stops_there()
    {
        using var world = new World(1);
        bool allowed = true;
        var chaos = new ChaosDriver(new HoldsAttack(), seed: 5, _ => allowed);
        // The cap makes a driver that does not take over fail the next assertion instead of
        // looping forever.
        int i = 0;
        while (chaos.TakeoverLeft == 0 && i++ < 100_000) chaos.Drive(world, world.Input);
        Assert.True(chaos.TakeoverLeft > 0);
        allowed = false;
        // A single call after permission goes must end the takeover, and the five minutes of
        // frames that follow must start no other.
        chaos.Drive(world, world.Input);
        Assert.Equal(0, chaos.TakeoverLeft);
        for (int k = 0; k < 60 * 60 * 5; k++)
        {
            chaos.Drive(world, world.Input);
            Assert.Equal(0, chaos.TakeoverLeft);
        }
    }
}
