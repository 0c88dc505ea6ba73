/*
 * Checks what the data manager keeps and for how long: the first-run marker and the Warrior unlock
 * outlive a restart, while gold and the chosen class are followed within one world. Launch builds
 * a world over the test's own preferences folder, so launching twice over that folder plays a
 * restart. The first world is disposed before the second launch, because a manager made while
 * another lives destroys itself. The last test builds its world from launch options instead, to
 * make the folder unusable.
 */
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.run;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so each gets its own
    /// folder, shared by the launches inside it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>One launch of the application: a world with its preferences and a data manager.</summary>
    (TestWorld, DataManager) Launch()
    {
        var w = TestWorld.Headless();
        // Set before the manager is added, so whatever it reads as it is made comes from this
        // test's folder.
        w.World.Preferences = new Preferences(dir, w.World.Log);
        var manager = w.World.CreateObject("Data").AddComponent<DataManager>();
        return (w, manager);
    }

    [Fact]
    public void The_first_run_marker_is_true_once_across_restarts()
    {
        var (w1, first) = Launch();
        // Asking also sets the marker: the second call in the same run already gets false.
        Assert.True(first.checkFirst());
        Assert.False(first.checkFirst());
        w1.Dispose();

        var (w2, again) = Launch();
        using var _ = w2;
        Assert.False(again.checkFirst());
    }

    [Fact]
    public void Unlocking_twice_leaves_one_key_that_survives_a_restart_and_is_enciphered()
    {
        var (w1, data) = Launch();
        Assert.True(data.isLockWarrior());
        data.unlockWarrior();
        data.unlockWarrior();
        Assert.False(data.isLockWarrior());
        w1.Dispose();

        var (w2, again) = Launch();
        using var _ = w2;
        Assert.False(again.isLockWarrior());
        var bytes = File.ReadAllBytes(Path.Combine(dir, Preferences.FileName));
        // Invalid bytes decode to replacement characters rather than throwing, so an enciphered
        // file can still be searched as text.
        Assert.DoesNotContain("jotgatn", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void The_purse_has_no_bounds_and_init_empties_it()
    {
        var (w, data) = Launch();
        using var _ = w;
        data.addGold(40);
        // addGold returns the new total, with no stop at zero: 40 - 50 = -10.
        Assert.Equal(-10, (int)data.addGold(-50));
        Assert.Equal(-10, data.getCurGold());
        data.init();
        Assert.Equal(0, data.getCurGold());
    }

    [Fact]
    public void A_second_manager_from_a_reloaded_scene_destroys_itself_and_the_first_keeps_class_and_gold()
    {
        var (w, first) = Launch();
        using var _ = w;
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        first.selectedClass = CharClass.Berserker;
        first.addGold(25);
        var second = w.World.CreateObject("Data again").AddComponent<DataManager>();
        // No frame is stepped: the second manager must be gone by the time AddComponent returns.
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, DataManager.instance);
        Assert.Equal(CharClass.Berserker, DataManager.instance!.selectedClass);
        Assert.Equal(25, DataManager.instance.getCurGold());
        Assert.True(log.Contains("중복 매니저 파괴"));
    }

    [Theory]
    [InlineData(true, true, false)]    // saved: the unlock outlives the run
    [InlineData(false, false, true)]   // the folder takes no files: unlocked for this run only, and the report says so
    public void The_report_says_whether_the_unlock_was_saved(bool writable, bool unlocked, bool unsaved)
    {
        Directory.CreateDirectory(dir);
        var config = Path.Combine(dir, "config");
        if (!writable) File.WriteAllText(config, "");   // a file where the folder should be
        using var world = WorldBuilder.Create(new LaunchOptions { Headless = true, ConfigDirectory = config });
        var data = world.CreateObject("Data").AddComponent<DataManager>();
        data.unlockWarrior();
        Assert.False(data.isLockWarrior());                                 // either way the Warrior can be picked now
        // Both entries must be in the report either way; only their values tell a saved unlock
        // from an unsaved one.
        Assert.True(world.Report.TryGet("warriorUnlocked", out var saved));
        Assert.True(world.Report.TryGet("warriorUnlockedUnsaved", out var memoryOnly));
        Assert.Equal((unlocked, unsaved), ((bool)saved, (bool)memoryOnly));
        world.DestroyNow(data.Owner);
    }
}
