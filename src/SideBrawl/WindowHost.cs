using SideBrawl.Engine;

namespace SideBrawl.Host;

public static class WindowHost
{
    public static int Run(Session session, Settings settings, DataPaths paths, ILogSink[] sinks, Func<bool> stop)
    {
        session.RunHeadless(stop);
        return 0;
    }
}
