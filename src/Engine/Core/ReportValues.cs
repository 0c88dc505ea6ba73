using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>Named values that game code registers for the run report (heroHp, enemiesKilled, ...).</summary>
public sealed class ReportValues
{
    // Kept unboxed: game code may set its values every frame.
    struct Value
    {
        public double number;
        public bool flag;
        public string? text;
        public byte kind;   // 0 number, 1 bool, 2 string
    }

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public void Set(string name, double value) => Put(name, new Value { number = value, kind = 0 });
    public void Set(string name, bool value) => Put(name, new Value { flag = value, kind = 1 });
    public void Set(string name, string value) => Put(name, new Value { text = value, kind = 2 });

    public void Add(string name, double amount) => Set(name, GetNumber(name) + amount);

    readonly List<(string name, Func<double> measure)> pictureValues = new();

    /// <summary>
    /// A value about the drawn picture (what the camera shows), worked out when the report is written and
    /// written only when something was drawn. Setting a name again replaces its measure.
    /// </summary>
    public void SetPictureValue(string name, Func<double> measure)
    {
        pictureValues.RemoveAll(p => p.name == name);
        pictureValues.Add((name, measure));
    }

    /// <summary>The picture values, measured now, in the order they were first set.</summary>
    public IEnumerable<KeyValuePair<string, double>> MeasurePicture()
    {
        foreach (var (name, measure) in pictureValues) yield return new(name, measure());
    }

    void Put(string name, Value value)
    {
        if (!values.ContainsKey(name)) order.Add(name);
        values[name] = value;
    }

    public bool TryGet(string name, out object value)
    {
        if (values.TryGetValue(name, out var v)) { value = Box(v); return true; }
        value = null!;
        return false;
    }

    public double GetNumber(string name) => values.TryGetValue(name, out var v) && v.kind == 0 ? v.number : 0;

    static object Box(Value v) => v.kind switch { 0 => v.number, 1 => v.flag, _ => v.text ?? "" };

    /// <summary>Name and value pairs in the order they were first set.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries()
    {
        foreach (var name in order) yield return new(name, Box(values[name]));
    }

    public override string ToString() =>
        string.Join(", ", order.ConvertAll(n => string.Create(CultureInfo.InvariantCulture, $"{n}={Box(values[n])}")));
}
