using System.Numerics;
using System.Runtime.Intrinsics;

namespace SideBrawl.Engine.Animation;

/// <summary>Timing between two keys: straight, or easing in and out of each key.</summary>
public enum CurveEase { Linear, Smooth }

/// <summary>
/// Keyed values over one property of one object under the animator: (path, component, field). Values are
/// stored as Vector4 whatever the property's type (a float uses x; a rotation is a quaternion).
/// </summary>
public sealed class AnimationCurve
{
    internal AnimationCurve(string path, bool byBoneName, PropertyAddress property, float[] times, Vector4[] values, CurveEase ease, int line)
    {
        Path = path; ByBoneName = byBoneName; Property = property; Times = times; Values = values; Ease = ease; Line = line;
        interpolation = property.Interpolation;
        constant = Array.TrueForAll(values, v => Same(v, values[0]));
    }

    readonly CurveInterpolation interpolation;
    readonly bool constant;   // a bone a clip only holds: about a fifth of the curves

    /// <summary>Path from the animator's object ("" or "." for the object itself).</summary>
    public string Path { get; }
    /// <summary>Pose clips name bones, found anywhere under the animator; the name must be unique there.</summary>
    public bool ByBoneName { get; }
    public PropertyAddress Property { get; }
    public float[] Times { get; }
    public Vector4[] Values { get; }
    public CurveEase Ease { get; }
    /// <summary>Line in the clip file, for errors at bind time.</summary>
    public int Line { get; }

    public Vector4 Evaluate(float time)
    {
        int key = 0;
        return Evaluate(time, ref key);
    }

    /// <summary>
    /// As <see cref="Evaluate(float)"/>, trying first the keys <paramref name="key"/> found last time: a pose played
    /// on is mostly still between the same two keys. The pair found is the one the search finds, so is the value.
    /// </summary>
    internal Vector4 Evaluate(float time, ref int key)
    {
        if (constant) return Values[0];
        var times = Times;
        int last = times.Length - 1;
        if (time <= times[0] || last == 0) return Values[0];
        if (time >= times[last]) return Values[last];

        int lo = key, hi = key + 1;   // times[lo] <= time < times[hi]
        if ((uint)hi > (uint)last || !(times[lo] <= time && time < times[hi]))
        {
            lo = 0;
            hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= time) lo = mid; else hi = mid;
            }
            key = lo;
        }
        var a = Values[lo];
        var b = Values[hi];
        // Between two equal keys the value is the key itself, not a blend that may stray by a rounding.
        if (interpolation == CurveInterpolation.Step || Same(a, b)) return a;
        float u = (time - times[lo]) / (times[hi] - times[lo]);
        if (Ease == CurveEase.Smooth) u = u * u * (3f - 2f * u);
        return Blend(interpolation, a, b, u);
    }

    static bool Same(Vector4 a, Vector4 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    internal static Vector4 Blend(CurveInterpolation interpolation, Vector4 a, Vector4 b, float u)
    {
        switch (interpolation)
        {
            case CurveInterpolation.Step:
                return u >= 0.5f ? b : a;
            case CurveInterpolation.Slerp:
                return BlendRotation(a, b, u);
            default:
                return Vector4.Lerp(a, b, u);
        }
    }

    /// <summary>Below this cosine of half the angle (about 36°) rotations are blended along the arc.</summary>
    const float NlerpDot = 0.95f;

    /// <summary>
    /// Rotations (as x, y, z, w) the short way round. Keys and cross-fades are mostly a few degrees apart, where a
    /// normalised lerp strays less than 0.06° from the arc and costs no trigonometry; wider ones take the arc.
    /// </summary>
    internal static Vector4 BlendRotation(Vector4 a, Vector4 b, float u)
    {
        float dot = Vector4.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot < NlerpDot)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        var v = Vector4.Lerp(a, b, u);
        float length = v.Length();
        return length > 1e-8f ? v / length : a;
    }
}

/// <summary>A call made when a clip's time passes <see cref="Time"/>: a method on the animator's object.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string function, string stringParameter, int intParameter, int line)
    {
        Time = time; Function = function; StringParameter = stringParameter; IntParameter = intParameter; Line = line;
    }

    public float Time { get; }
    public string Function { get; }
    public string StringParameter { get; }
    public int IntParameter { get; }
    public int Line { get; }
}

/// <summary>
/// A clip: curves over properties, events, and an optional root-motion curve whose per-update delta is
/// handed to the object's <see cref="IRootMotionReceiver"/> and never applied to the model.
/// </summary>
public sealed class AnimationClip : IAsset
{
    internal AnimationClip(string assetPath, string sourceFile, float length, AnimationCurve[] curves, AnimationEvent[] events,
        float[]? rootMotionTimes, Vector3[]? rootMotionValues)
    {
        AssetPath = assetPath; SourceFile = sourceFile; Length = length; CurveArray = curves; EventArray = events;
        RootMotionTimes = rootMotionTimes; RootMotionValues = rootMotionValues;
    }

    public string AssetPath { get; }
    /// <summary>The file it was read from, for errors.</summary>
    public string SourceFile { get; }
    /// <summary>Seconds; always above zero.</summary>
    public float Length { get; }
    public IReadOnlyList<AnimationCurve> Curves => CurveArray;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => EventArray;
    // Read for every curve of every animator each update: arrays, not the lists above behind an interface.
    internal readonly AnimationCurve[] CurveArray;
    internal readonly AnimationEvent[] EventArray;
    public bool HasRootMotion => RootMotionTimes is not null;
    internal float[]? RootMotionTimes { get; }
    internal Vector3[]? RootMotionValues { get; }

    /// <summary>The root offset at a time within the clip (clamped to its ends).</summary>
    public Vector3 RootMotionAt(float time)
    {
        var times = RootMotionTimes;
        if (times is null) return Vector3.Zero;
        var values = RootMotionValues!;
        int last = times.Length - 1;
        if (time <= times[0] || last == 0) return values[0];
        if (time >= times[last]) return values[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        return Vector3.Lerp(values[lo], values[hi], (time - times[lo]) / (times[hi] - times[lo]));
    }

    /// <summary>Root movement between two unwrapped clip times; a loop adds one whole cycle per wrap.</summary>
    public Vector3 RootMotionDelta(double from, double to, bool loop)
    {
        if (RootMotionTimes is null || to <= from) return Vector3.Zero;
        if (!loop) return RootMotionAt((float)Math.Min(to, Length)) - RootMotionAt((float)Math.Min(from, Length));
        double length = Length;
        double fromCycle = Math.Floor(from / length), toCycle = Math.Floor(to / length);
        float fromLocal = (float)(from - fromCycle * length), toLocal = (float)(to - toCycle * length);
        if (fromCycle == toCycle) return RootMotionAt(toLocal) - RootMotionAt(fromLocal);
        var start = RootMotionAt(0f);
        var end = RootMotionAt(Length);
        var whole = (end - start) * (float)(toCycle - fromCycle - 1);
        return (end - RootMotionAt(fromLocal)) + whole + (RootMotionAt(toLocal) - start);
    }

    /// <summary>
    /// The same clip with its events' string arguments renamed (a skill name one character says in its own
    /// words); the curves are shared. Errors still point at this clip's file.
    /// </summary>
    internal AnimationClip WithEventStrings(IReadOnlyDictionary<string, string> renames)
    {
        var events = new AnimationEvent[Events.Count];
        for (int i = 0; i < events.Length; i++)
        {
            var e = Events[i];
            var text = renames.TryGetValue(e.StringParameter, out var renamed) ? renamed : e.StringParameter;
            events[i] = new AnimationEvent(e.Time, e.Function, text, e.IntParameter, e.Line);
        }
        return new AnimationClip(AssetPath, SourceFile, Length, CurveArray, events, RootMotionTimes, RootMotionValues);
    }

    public override string ToString() => $"clip:{AssetPath}";
}
