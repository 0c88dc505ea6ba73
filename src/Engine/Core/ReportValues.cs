using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>Named values that game code registers for the run report (heroHp, enemiesKilled, ...).</summary>
public sealed class ReportValues
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public void Set(string name, double value) => Put(name, value);
    public void Set(string name, bool value) => Put(name, value);
    public void Set(string name, string value) => Put(name, value);

    public void Add(string name, double amount) => Put(name, (values.TryGetValue(name, out var v) && v is double d ? d : 0) + amount);

    void Put(string name, object value)
    {
        if (!values.ContainsKey(name)) order.Add(name);
        values[name] = value;
    }

    public bool TryGet(string name, out object value) => values.TryGetValue(name, out value!);

    public double GetNumber(string name) => values.TryGetValue(name, out var v) && v is double d ? d : 0;

    /// <summary>Name and value pairs in the order they were first set.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries()
    {
        foreach (var name in order) yield return new(name, values[name]);
    }

    public override string ToString() =>
        string.Join(", ", order.ConvertAll(n => string.Create(CultureInfo.InvariantCulture, $"{n}={values[n]}")));
}
