using System.Globalization;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;

namespace SideBrawl.Host;

/// <summary>
/// The per-frame control state in a text file: a header with what the run was started with, then one line
/// per logical frame:
/// <c>moveX moveY flick held pressed back touchCount [id x y phase]...</c> (floats round-trip exactly).
/// Between them, <c>cb FRAME TAG</c> lines say on which frame each piece of work handed over from another
/// thread (an advertising callback) reached the main thread, so a replay delivers it on the same frame.
/// A line counts once it has its newline, so a recording cut short by a crash or a kill loses at most the
/// frame it was writing.
/// </summary>
public static class ControlLog
{
    public const string Magic = "sidebrawl-controls 1";

    public sealed class Header
    {
        public string Scene { get; set; } = LaunchOptions.DefaultScene;
        public int Seed { get; set; } = 1;
        /// <summary>The game's flags the run was started with, and their values (null for a flag without one).</summary>
        public List<(string Flag, string? Value)> GameFlags { get; } = new();
        /// <summary>The simulated advertising network; recordings made before it had none.</summary>
        public AdMode Ads { get; set; } = AdMode.Off;
        public double AdFillRate { get; set; } = 1;
    }

    /// <summary>A recorded run, read whole before it plays.</summary>
    public sealed class Recording
    {
        public Header Header { get; } = new();
        public List<ControlState> Controls { get; } = new();
        public List<bool> Back { get; } = new();
        /// <summary>Touches of frame i are TouchList[TouchStart[i] .. TouchStart[i + 1]).</summary>
        public List<int> TouchStart { get; } = new() { 0 };
        public List<Touch> TouchList { get; } = new();
        /// <summary>Handed-over work by the world frame it ran on, in the order it ran.</summary>
        public List<(int Frame, string Tag)> Callbacks { get; } = new();
        public int FrameCount => Controls.Count;
        /// <summary>The file ended inside a frame's line (a run cut short); that frame was left out.</summary>
        public bool Torn { get; set; }

        /// <summary>Fills the input of frame index <paramref name="frame"/>; past the end, no input.</summary>
        public void Apply(int frame, Input input)
        {
            input.Clear();
            if (frame < 0 || frame >= FrameCount) return;
            input.Controls = Controls[frame];
            input.BackPressed = Back[frame];
            for (int i = TouchStart[frame]; i < TouchStart[frame + 1]; i++) input.Touches.Add(TouchList[i]);
        }
    }

    /// <summary>
    /// Writes frames as they happen, without allocating per frame. Each line goes out whole, and the file is
    /// flushed every second of frames, so a run that is killed leaves a recording of nearly all of it.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        const int FlushEveryFrames = 60;

        readonly StreamWriter writer;
        readonly char[] line = new char[256];
        int unflushed;

        /// <summary>Opens the file at once, so a path that cannot be written is known before the run.</summary>
        public Writer(string path, Header header)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            writer = new StreamWriter(path, append: false) { NewLine = "\n", AutoFlush = false };
            writer.WriteLine(Magic);
            writer.WriteLine("scene " + header.Scene);
            writer.WriteLine("seed " + header.Seed.ToString(CultureInfo.InvariantCulture));
            foreach (var (flag, value) in header.GameFlags)
                writer.WriteLine(value is null ? "flag " + flag : "flag " + flag + " " + value);
            writer.WriteLine("ads " + AdModeName(header.Ads) + " " + header.AdFillRate.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteLine("frames");
            writer.Flush();
        }

        /// <summary>Work from another thread ran on this world frame (written after the frame's controls).</summary>
        public void WriteCallback(int frame, string tag)
        {
            writer.Write("cb ");
            writer.Write(frame.ToString(CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(tag.ReplaceLineEndings(" "));
            writer.Write('\n');
        }

        public void Write(Input input)
        {
            var c = input.Controls;
            int n = 0;
            Float(c.move.X, ref n); Float(c.move.Y, ref n);
            Int(c.flick, ref n); Int((int)c.held, ref n); Int((int)c.pressed, ref n);
            Int(input.BackPressed ? 1 : 0, ref n);
            int touches = Math.Min(input.Touches.Count, 8);
            Int(touches, ref n);
            for (int i = 0; i < touches; i++)
            {
                var t = input.Touches[i];
                Int(t.id, ref n); Float(t.position.X, ref n); Float(t.position.Y, ref n); Int((int)t.phase, ref n);
            }
            line[n - 1] = '\n';   // over the trailing space
            writer.Write(line, 0, n);
            if (++unflushed >= FlushEveryFrames) Flush();
        }

        public void Flush()
        {
            writer.Flush();
            unflushed = 0;
        }

        void Float(float v, ref int n)
        {
            v.TryFormat(line.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
            n += written;
            line[n++] = ' ';
        }

        void Int(int v, ref int n)
        {
            v.TryFormat(line.AsSpan(n), out int written, default, CultureInfo.InvariantCulture);
            n += written;
            line[n++] = ' ';
        }

        public void Dispose() => writer.Dispose();
    }

    /// <summary>
    /// Reads a recording; a bad file throws <see cref="FormatException"/> naming the line. A last line without its
    /// newline is a frame the run did not finish writing: it is left out and <see cref="Recording.Torn"/> says so.
    /// </summary>
    public static Recording Read(string path)
    {
        var rec = new Recording();
        var text = File.ReadAllText(path);
        int firstEnd = text.IndexOf('\n');
        var first = firstEnd < 0 ? text : text[..firstEnd];
        // A file cut inside the first line may still be a recording's beginning.
        if (first != Magic && !(firstEnd < 0 && Magic.StartsWith(first, StringComparison.Ordinal)))
            throw new FormatException($"{path}:1: not a control recording (expected '{Magic}')");
        int lineNo = 0, at = 0;
        bool inFrames = false;
        while (at < text.Length)
        {
            int end = text.IndexOf('\n', at);
            if (end < 0)
            {
                // Cut inside a frame's line: only that frame is lost. Cut inside the header: no recording yet.
                rec.Torn = inFrames;
                break;
            }
            var line = text[at..end];
            at = end + 1;
            lineNo++;
            if (lineNo == 1 || line.Length == 0) continue;
            if (inFrames) ReadFrame(rec, line, path, lineNo);
            else inFrames = ReadHeader(rec.Header, line, path, lineNo);
        }
        if (!inFrames) throw new FormatException($"{path}: no 'frames' line (the recording ends inside its header)");
        return rec;
    }

    /// <summary>One header line; true for the line that starts the frames.</summary>
    static bool ReadHeader(Header header, string text, string path, int lineNo)
    {
        var parts = text.Split(' ', 2);
        switch (parts[0])
        {
            case "scene" when parts.Length == 2: header.Scene = parts[1]; break;
            case "seed" when parts.Length == 2: header.Seed = ParseInt(parts[1], path, lineNo); break;
            case "flag" when parts.Length == 2:
                var flag = parts[1].Split(' ', 2);
                header.GameFlags.Add((flag[0], flag.Length == 2 ? flag[1] : null));
                break;
            // Recordings from before the game's flags were kept by name.
            case "class" when parts.Length == 2: header.GameFlags.Add(("--class", parts[1])); break;
            case "enemies" when parts.Length == 2: header.GameFlags.Add(("--enemies", parts[1])); break;
            case "god": header.GameFlags.Add(("--god", null)); break;
            case "ads" when parts.Length == 2: ReadAds(header, parts[1], path, lineNo); break;
            case "frames": return true;
            default: throw new FormatException($"{path}:{lineNo}: unknown header line '{text}'");
        }
        return false;
    }

    static void ReadFrame(Recording rec, string text, string path, int lineNo)
    {
        if (text.StartsWith("cb ", StringComparison.Ordinal))
        {
            var cb = text.Split(' ', 3);
            if (cb.Length != 3) throw new FormatException($"{path}:{lineNo}: a callback line is 'cb FRAME TAG'");
            rec.Callbacks.Add((ParseInt(cb[1], path, lineNo), cb[2]));
            return;
        }
        var f = text.Split(' ');
        if (f.Length < 7) throw new FormatException($"{path}:{lineNo}: a frame needs at least 7 values");
        var state = new ControlState
        {
            move = new Vector2(ParseFloat(f[0], path, lineNo), ParseFloat(f[1], path, lineNo)),
            flick = Math.Sign(ParseInt(f[2], path, lineNo)),
            held = (ControlButton)ParseInt(f[3], path, lineNo) & ControlState.AllButtons,
            pressed = (ControlButton)ParseInt(f[4], path, lineNo) & ControlState.AllButtons,
        };
        int touches = ParseInt(f[6], path, lineNo);
        if (touches < 0 || f.Length != 7 + 4 * touches)
            throw new FormatException($"{path}:{lineNo}: {touches} touches need {7 + 4 * Math.Max(0, touches)} values, found {f.Length}");
        for (int i = 0; i < touches; i++)
        {
            int b = 7 + 4 * i;
            int phase = ParseInt(f[b + 3], path, lineNo);
            if (phase < 0 || phase > (int)TouchPhase.Cancelled) throw new FormatException($"{path}:{lineNo}: bad touch phase {phase}");
            rec.TouchList.Add(new Touch
            {
                id = ParseInt(f[b], path, lineNo),
                position = new Vector2(ParseFloat(f[b + 1], path, lineNo), ParseFloat(f[b + 2], path, lineNo)),
                phase = (TouchPhase)phase,
            });
        }
        rec.Controls.Add(state);
        rec.Back.Add(ParseInt(f[5], path, lineNo) != 0);
        rec.TouchStart.Add(rec.TouchList.Count);
    }

    static string AdModeName(AdMode mode) => mode switch { AdMode.Fill => "fill", AdMode.Fail => "fail", _ => "off" };

    static void ReadAds(Header header, string value, string path, int line)
    {
        var v = value.Split(' ');
        header.Ads = v[0] switch
        {
            "fill" => AdMode.Fill,
            "fail" => AdMode.Fail,
            "off" => AdMode.Off,
            _ => throw new FormatException($"{path}:{line}: ads must be fill, fail or off, not '{v[0]}'"),
        };
        if (v.Length > 1)
            header.AdFillRate = double.TryParse(v[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && double.IsFinite(rate)
                ? rate : throw new FormatException($"{path}:{line}: '{v[1]}' is not a number");
    }

    static int ParseInt(string s, string path, int line) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"{path}:{line}: '{s}' is not a whole number");

    static float ParseFloat(string s, string path, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"{path}:{line}: '{s}' is not a number");
}
