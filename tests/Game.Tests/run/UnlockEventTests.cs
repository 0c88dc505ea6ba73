/*
 * Checks that the warrior's unlock opens the class and announces it just once, and that an event
 * with no type set opens nothing. The tests go through Ui, which gives each world preferences in
 * the temporary folder that Dispose removes. An earlier run's saved state therefore cannot decide
 * whether the lock starts closed.
 */
using SideBrawl.Engine;
using SideBrawl.Game.Tests.presentation;

namespace SideBrawl.Game.Tests.run;

public sealed class UnlockEventTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-unlock").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    PlayUi Ui(string language = "en")
    {
        var ui = new PlayUi(language);
        ui.World.Preferences = new Preferences(dir, ui.World.Log);
        return ui;
    }

    [Theory]
    [InlineData("ko", "전사 선택 가능")]
    [InlineData("en", "Warrior Selectable")]
    public void The_first_unlock_says_so_and_a_second_says_nothing(string language, string message)
    {
        using var ui = Ui(language);
        var unlock = ui.World.CreateObject("Unlock").AddComponent<UnlockEvent>();
        unlock._type = UnlockEvent.Type.Warriro;
        var line = ui.Manager.msg!.textTest!;
        ui.Step();

        unlock.unlock();
        Assert.False(ui.Data.isLockWarrior());
        Assert.True(line.Owner.ActiveSelf);
        Assert.Equal(message, line.text);

        // Six seconds outlast the message. The line has to be hidden before the second unlock, or
        // the last assertion could not tell an old message from a new one.
        ui.StepSeconds(6f);
        Assert.False(line.Owner.ActiveSelf);
        unlock.unlock();
        Assert.False(line.Owner.ActiveSelf);
    }

    [Fact]
    public void An_event_of_no_type_unlocks_nothing()
    {
        using var ui = Ui();
        ui.World.CreateObject("Unlock").AddComponent<UnlockEvent>().unlock();
        Assert.True(ui.Data.isLockWarrior());
    }
}
