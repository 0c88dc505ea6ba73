using SideBrawl.Engine;

namespace SideBrawl.Game.Tests;

public class DataManagerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-data").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(true, true, false)]    // saved: the unlock outlives the run
    [InlineData(false, false, true)]   // the folder takes no files: unlocked for this run only, and the report says so
    public void The_report_says_whether_the_unlock_was_saved(bool writable, bool unlocked, bool unsaved)
    {
        var config = Path.Combine(dir, "config");
        if (!writable) File.WriteAllText(config, "");   // a file where the folder should be
        using var world = WorldBuilder.Create(new LaunchOptions { Headless = true, ConfigDirectory = config });
        var data = world.CreateObject("Data").AddComponent<DataManager>();
        data.unlockWarrior();
        Assert.False(data.isLockWarrior());                                 // either way the Warrior can be picked now
        Assert.True(world.Report.TryGet("warriorUnlocked", out var saved));
        Assert.True(world.Report.TryGet("warriorUnlockedUnsaved", out var memoryOnly));
        Assert.Equal((unlocked, unsaved), ((bool)saved, (bool)memoryOnly));
        world.DestroyNow(data.Owner);
    }
}
