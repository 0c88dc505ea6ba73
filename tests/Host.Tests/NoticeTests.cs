/*
 * Follows messages from the log to the screen: ScreenNotices is a log sink that queues them, and
 * Current gives the text and opacity for a given time and language. Time is passed in, so nothing
 * waits.
 */
using SideBrawl.Engine;

namespace SideBrawl.Host.Tests;

public class NoticeTests
{
    [Fact]
    public void A_notice_shows_in_the_players_language_fades_and_the_next_follows()
    {
        var notices = new ScreenNotices("/data/sidebrawl.log");
        var log = new Log();
        log.AddSink(notices);
        var kept = new MemoryLogSink();
        log.AddSink(kept);

        log.Notice("설정을 저장할 수 없습니다", "Settings cannot be saved", "cannot write /cfg/settings.json (denied)");
        log.Notice("설정을 저장할 수 없습니다", "Settings cannot be saved", "again");   // the same one waits once
        log.Error("'World' loading scene 'Stage3': broken");
        Assert.True(kept.Contains("cannot write /cfg/settings.json"));          // the details go to the log
        // The repeated notice is not queued, although its details differ; the error makes the
        // second.
        Assert.Equal(2, notices.Given);

        Assert.True(notices.Current(10, korean: true, out var text, out var alpha));
        Assert.Equal(("설정을 저장할 수 없습니다", 1f), (text, alpha));
        // The clock starts at the first Current call, at 10. Half a fade before the end, alpha is
        // 0.5.
        Assert.True(notices.Current(10 + ScreenNotices.ShowSeconds - ScreenNotices.FadeSeconds / 2, korean: false, out text, out alpha));
        Assert.Equal(("Settings cannot be saved", 0.5f), (text, alpha), new NearlyEqual());
        Assert.True(notices.Current(10 + ScreenNotices.ShowSeconds, korean: false, out text, out _));
        Assert.Contains("/data/sidebrawl.log", text);                           // an error points to the log
        Assert.False(notices.Current(10 + 2 * ScreenNotices.ShowSeconds, korean: false, out _, out _));
    }

    sealed class NearlyEqual : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Hashes the text alone, so pairs that differ slightly in alpha still hash alike.
        /// </summary>
        public int GetHashCode((string, float) v) => v.Item1.GetHashCode();
    }
}
