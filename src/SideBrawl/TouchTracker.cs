using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>
/// Turns the points that are down at each logical frame into touches with phases: new ids begin, known ids
/// move or stay, ids that are gone end (once).
/// </summary>
public sealed class TouchTracker
{
    readonly List<Touch> previous = new();
    readonly List<Touch> current = new();

    /// <param name="down">The ids and positions (canvas pixels) down now.</param>
    /// <param name="output">Receives this frame's touches, in the order of <paramref name="down"/>, ended ones last.</param>
    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> down, List<Touch> output)
    {
        current.Clear();
        foreach (var (id, position) in down)
        {
            var phase = TouchPhase.Began;
            for (int i = 0; i < previous.Count; i++)
            {
                if (previous[i].id != id) continue;
                phase = previous[i].position == position ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            current.Add(new Touch { id = id, position = position, phase = phase });
        }

        output.Clear();
        output.AddRange(current);
        foreach (var p in previous)
        {
            bool still = false;
            foreach (var (id, _) in down) still |= id == p.id;
            if (!still) output.Add(new Touch { id = p.id, position = p.position, phase = TouchPhase.Ended });
        }

        previous.Clear();
        previous.AddRange(current);
    }
}

/// <summary>
/// The one place that turns window pixels (origin top-left, y down) into the canvas pixels touches are given
/// in: 720 high whatever the window, as wide as its shape, origin bottom-left, y up — as the interface has it.
/// </summary>
public static class CanvasMapping
{
    public const float ReferenceHeight = 720f;

    public static float Scale(int windowHeight) => windowHeight <= 0 ? 1f : windowHeight / ReferenceHeight;

    public static Vector2 CanvasSize(int windowWidth, int windowHeight) =>
        new Vector2(windowWidth, windowHeight) / Scale(windowHeight);

    public static Vector2 WindowToCanvas(Vector2 window, int windowHeight) =>
        new Vector2(window.X, (windowHeight <= 0 ? ReferenceHeight : windowHeight) - window.Y) / Scale(windowHeight);
}
