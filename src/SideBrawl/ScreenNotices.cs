using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;
using Color = Raylib_cs.Color;

namespace SideBrawl.Host;

/// <summary>
/// What the player should know, shown in the window as one line near the bottom that fades after a few seconds:
/// the notices game and host code give (preferences not kept, settings set aside, no Hangul font) and, for an
/// error in the log (a content file that did not load), a line that points to the log. One at a time, in order;
/// a notice already waiting is not queued twice.
/// </summary>
public sealed class ScreenNotices : ILogSink, INoticeSink
{
    public const double ShowSeconds = 5, FadeSeconds = 1;
    const int MaxWaiting = 8;

    readonly Queue<(string Korean, string English)> waiting = new();
    readonly (string, string) errorNotice;
    (string Korean, string English)? current;
    double shownAt;

    public ScreenNotices(string logFile) =>
        errorNotice = ($"오류가 났습니다. 자세한 내용은 {logFile} 에 있습니다", $"Something went wrong; the details are in {logFile}");

    /// <summary>Notices given so far, shown or waiting (for tests and the headless run, which shows none).</summary>
    public int Given { get; private set; }

    public void Notice(string korean, string english)
    {
        lock (waiting)
        {
            if (current == (korean, english) || waiting.Contains((korean, english)) || waiting.Count >= MaxWaiting) return;
            waiting.Enqueue((korean, english));
            Given++;
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Error) Notice(errorNotice.Item1, errorNotice.Item2);
    }

    /// <summary>The line to show at <paramref name="now"/> (seconds) and its opacity; false when there is none.</summary>
    public bool Current(double now, bool korean, out string text, out float alpha)
    {
        lock (waiting)
        {
            if (current is not null && now - shownAt >= ShowSeconds) current = null;
            if (current is null && waiting.Count > 0)
            {
                current = waiting.Dequeue();
                shownAt = now;
            }
            if (current is not { } shown)
            {
                text = "";
                alpha = 0;
                return false;
            }
            text = korean ? shown.Korean : shown.English;
            double left = ShowSeconds - (now - shownAt);
            alpha = (float)Math.Clamp(left / FadeSeconds, 0, 1);
            return true;
        }
    }

    public void Draw(FontAtlas fonts, bool korean, double now, int width, int height)
    {
        if (!Current(now, korean, out var text, out var alpha)) return;
        float size = Math.Max(14f, height / 36f);
        float textWidth = fonts.MeasureWidth(text, size);
        float pad = size * 0.5f;
        // Low on the screen, clear of the hit points, the gold and the banners at the top.
        var at = new Vector2((width - textWidth) / 2f, height - fonts.LineHeight(size) - size * 1.2f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - pad, at.Y - pad * 0.5f, textWidth + 2 * pad, fonts.LineHeight(size) + pad),
            0.4f, 6, new Color((byte)20, (byte)20, (byte)24, (byte)(200 * alpha)));
        fonts.Draw(text, at, size, new Color((byte)255, (byte)232, (byte)160, (byte)(255 * alpha)));
    }
}
