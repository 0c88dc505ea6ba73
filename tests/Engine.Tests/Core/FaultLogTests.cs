/*
 * Checks that repeated faults are all counted but logged sparingly, by letting three objects fail
 * in the same hook and comparing a memory sink with a log file.
 */
namespace SideBrawl.Engine.Tests.Core;

public class FaultLogTests
{
    sealed class Picker : Behaviour
    {
        /// <summary>
        /// Left empty so that reading index 0 throws.
        /// </summary>
        readonly List<int> targets = new();
        public override void OnFrame() => targets[0]++;   // thrown inside the list: its first frame names no game code
    }

    [Fact]
    public void The_log_file_gets_the_whole_trace_once_per_kind_of_fault_and_other_sinks_one_line()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sidebrawl-faults-{Guid.NewGuid():N}.log");
        try
        {
            var (world, _) = TestWorld.Make();
            var lines = new MemoryLogSink();
            world.Log.AddSink(lines);
            // The inner block closes the file before it is read back.
            using (var file = new FileLogSink(path))
            {
                world.Log.AddSink(file);
                for (int i = 0; i < 3; i++) world.Spawn<Picker>("Thug " + i);
                world.StepFrames(4);
            }

            // Three thugs failing in each of 4 frames make 12 exceptions, but one line per thug
            // and, in the file, one trace for them all.
            Assert.Equal(12, world.ExceptionCount);
            Assert.Equal(3, lines.Lines.Count);                                   // one line per thug
            Assert.All(lines.Lines, l => Assert.DoesNotContain('\n', l.Message));
            var text = File.ReadAllText(path);
            Assert.Equal(1, CountOf(text, "at SideBrawl.Engine.Tests.Core.FaultLogTests.Picker.OnFrame()"));
            Assert.Equal(3, CountOf(text, "[error] 'Thug "));
        }
        finally { File.Delete(path); }
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
