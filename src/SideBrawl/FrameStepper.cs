using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>
/// Fixed 60 Hz logical frames from real elapsed time, whatever the display refresh. After a stall only a few
/// frames are caught up; the rest of the lost time is dropped, so the game slows down instead of racing.
/// </summary>
public sealed class FrameStepper
{
    public const double FrameSeconds = 1.0 / Clock.FramesPerSecond;
    /// <summary>Most frames run for one poll.</summary>
    public const int MaxCatchUp = 4;
    /// <summary>Displays run at 59.94 or 60.02 Hz; elapsed times this close to whole frames count as whole.</summary>
    const double SnapTolerance = 0.0003;

    double accumulator;

    public double Accumulated => accumulator;
    /// <summary>Frames whose time was dropped after stalls.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Adds elapsed real time; returns how many logical frames to run now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!double.IsFinite(elapsedSeconds) || elapsedSeconds < 0) elapsedSeconds = 0;
        for (int k = 1; k <= MaxCatchUp; k++)
        {
            if (Math.Abs(elapsedSeconds - k * FrameSeconds) < SnapTolerance) { elapsedSeconds = k * FrameSeconds; break; }
        }
        accumulator += elapsedSeconds;
        int frames = (int)Math.Floor(accumulator / FrameSeconds + 1e-9);
        if (frames > MaxCatchUp)
        {
            DroppedFrames += frames - MaxCatchUp;
            accumulator = 0;
            return MaxCatchUp;
        }
        accumulator = Math.Max(0, accumulator - frames * FrameSeconds);
        return frames;
    }

    /// <summary>Seconds until the next frame is due.</summary>
    public double UntilNextFrame => Math.Max(0, FrameSeconds - accumulator);
}
