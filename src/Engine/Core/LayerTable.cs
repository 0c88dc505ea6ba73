namespace SideBrawl.Engine;

/// <summary>Named physics layers (at most 32) and the matrix of which layers meet.</summary>
public sealed class LayerTable
{
    public const int MaxLayers = 32;
    readonly string?[] names = new string?[MaxLayers];
    readonly uint[] meets = new uint[MaxLayers];

    public LayerTable()
    {
        names[0] = "Default";
        Array.Fill(meets, uint.MaxValue);
    }

    public int Count { get { int n = 0; foreach (var x in names) if (x is not null) n++; return n; } }

    public string? NameOf(int layer) => layer is >= 0 and < MaxLayers ? names[layer] : null;

    /// <summary>Index of a named layer, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < MaxLayers; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public int Define(string name)
    {
        var existing = IndexOf(name);
        if (existing >= 0) return existing;
        for (int i = 0; i < MaxLayers; i++)
            if (names[i] is null) { names[i] = name; return i; }
        throw new InvalidOperationException($"No room for layer '{name}': at most {MaxLayers} layers.");
    }

    public void Define(int index, string name) => names[index] = name;

    /// <summary>Index of a named layer; an unknown name is an error, so a misspelt layer never means "none".</summary>
    public int Index(string name)
    {
        var i = IndexOf(name);
        if (i >= 0) return i;
        var known = new List<string>();
        foreach (var n in names) if (n is not null) known.Add(n);
        throw new ArgumentException($"Unknown layer '{name}' (layers: {string.Join(", ", known)}).");
    }

    /// <summary>A bit mask of the named layers; unknown names are an error. Resolve it once, not per frame.</summary>
    public int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) mask |= 1 << Index(n);
        return mask;
    }

    public bool Meet(int a, int b) => (meets[a] & (1u << b)) != 0;

    public void SetMeet(int a, int b, bool meet)
    {
        if (meet) { meets[a] |= 1u << b; meets[b] |= 1u << a; }
        else { meets[a] &= ~(1u << b); meets[b] &= ~(1u << a); }
    }

    /// <summary>The mask of layers that meet <paramref name="layer"/>.</summary>
    public int MeetMask(int layer) => unchecked((int)meets[layer]);
}
