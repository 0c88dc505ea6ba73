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
/// </summary>
public static class ControlLog
{
    public const string Magic = "sidebrawl-controls 1";

    public sealed class Header
    {
        public string Scene { get; set; } = LaunchOptions.DefaultScene;
        public int Seed { get; set; } = 1;
        public string? HeroClass { get; set; }
        public int? Enemies { get; set; }
        public bool God { get; set; }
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

    /// <summary>Writes frames as they happen, without allocating per frame.</summary>
    public sealed class Writer : IDisposable
    {
        readonly StreamWriter writer;
        readonly char[] line = new char[256];

        public Writer(string path, Header header)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            writer = new StreamWriter(path, append: false) { NewLine = "\n", AutoFlush = false };
            writer.WriteLine(Magic);
            writer.WriteLine("scene " + header.Scene);
            writer.WriteLine("seed " + header.Seed.ToString(CultureInfo.InvariantCulture));
            if (header.HeroClass is not null) writer.WriteLine("class " + header.HeroClass);
            if (header.Enemies is { } n) writer.WriteLine("enemies " + n.ToString(CultureInfo.InvariantCulture));
            if (header.God) writer.WriteLine("god");
            writer.WriteLine("ads " + AdModeName(header.Ads) + " " + header.AdFillRate.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteLine("frames");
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
            writer.Write(line, 0, n - 1);   // drop the trailing space
            writer.Write('\n');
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

    /// <summary>Reads a recording; a bad file throws <see cref="FormatException"/> naming the line.</summary>
    public static Recording Read(string path)
    {
        var rec = new Recording();
        using var reader = new StreamReader(path);
        int lineNo = 0;
        string? text = reader.ReadLine(); lineNo++;
        if (text != Magic) throw new FormatException($"{path}:1: not a control recording (expected '{Magic}')");
        bool inFrames = false;
        while ((text = reader.ReadLine()) is not null)
        {
            lineNo++;
            if (text.Length == 0) continue;
            if (!inFrames)
            {
                var parts = text.Split(' ', 2);
                switch (parts[0])
                {
                    case "scene" when parts.Length == 2: rec.Header.Scene = parts[1]; break;
                    case "seed" when parts.Length == 2: rec.Header.Seed = ParseInt(parts[1], path, lineNo); break;
                    case "class" when parts.Length == 2: rec.Header.HeroClass = parts[1]; break;
                    case "enemies" when parts.Length == 2: rec.Header.Enemies = ParseInt(parts[1], path, lineNo); break;
                    case "god": rec.Header.God = true; break;
                    case "ads" when parts.Length == 2: ReadAds(rec.Header, parts[1], path, lineNo); break;
                    case "frames": inFrames = true; break;
                    default: throw new FormatException($"{path}:{lineNo}: unknown header line '{text}'");
                }
                continue;
            }
            if (text.StartsWith("cb ", StringComparison.Ordinal))
            {
                var cb = text.Split(' ', 3);
                if (cb.Length != 3) throw new FormatException($"{path}:{lineNo}: a callback line is 'cb FRAME TAG'");
                rec.Callbacks.Add((ParseInt(cb[1], path, lineNo), cb[2]));
                continue;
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
        if (!inFrames) throw new FormatException($"{path}: no 'frames' line");
        return rec;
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
