/*
 * Draws a small panel of timings and world counts while Visible is set. Measure feeds two running
 * averages whether or not the panel shows; Draw passes them to Line, which formats each row into
 * one shared byte buffer, so rows must be drawn one after another.
 */
using System.Text;
using Raylib_cs;
using SideBrawl.Engine;
using Color = Raylib_cs.Color;

namespace SideBrawl.Host;

/// <summary>F3: frame rate, simulation and drawing times, object counts. Formats into a fixed buffer, no garbage.</summary>
public sealed unsafe class DebugOverlay
{
    readonly byte[] line = new byte[160];
    float simMs, drawMs;

    public bool Visible { get; set; }

    /// <summary>
    /// Each call moves an average a tenth of the way to the new value: from 0, a steady 10 ms reads
    /// 1, then 1.9, then 2.71.
    /// </summary>
    public void Measure(float simMsNow, float drawMsNow)
    {
        // Smoothed so the numbers can be read.
        simMs += (simMsNow - simMs) * 0.1f;
        drawMs += (drawMsNow - drawMs) * 0.1f;
    }

    public void Draw(World world, int primitives)
    {
        if (!Visible) return;
        Raylib.DrawRectangle(8, 8, 330, 92, new Color(0, 0, 0, 150));
        int y = 14;
        Line(y, "fps ", Raylib.GetFPS(), null, 0); y += 20;
        Line(y, "sim ms ", simMs, " draw ms ", drawMs); y += 20;
        Line(y, "objects drawn ", primitives, " behaviours ", world.BehaviourCount); y += 20;
        Line(y, "frame ", world.Clock.FrameCount, " exceptions ", world.ExceptionCount);
    }

    void Line<TA, TB>(int y, string a, TA va, string? b, TB vb) where TA : IUtf8SpanFormattable where TB : IUtf8SpanFormattable
    {
        var span = line.AsSpan();
        int n = Encoding.UTF8.GetBytes(a, span);
        va.TryFormat(span[n..], out int w, "0.##", System.Globalization.CultureInfo.InvariantCulture); n += w;
        if (b is not null)
        {
            n += Encoding.UTF8.GetBytes(b, span[n..]);
            vb.TryFormat(span[n..], out w, "0.##", System.Globalization.CultureInfo.InvariantCulture); n += w;
        }
        // DrawText stops at the zero, which hides what a longer earlier row left behind it.
        line[n] = 0;
        fixed (byte* p = line) Raylib.DrawText((sbyte*)p, 16, y, 18, Color.RayWhite);
    }
}
