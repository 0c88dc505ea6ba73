namespace SideBrawl.Engine;

/// <summary>
/// Emptied lists of destroyed objects (their components, their children), kept by capacity for the next copy
/// of a tree, so spawning in play grows no new ones. Only the engine ever holds these lists.
/// </summary>
internal sealed class SpareLists<T>
{
    const int MaxCapacity = 32, PerCapacity = 512;
    readonly Stack<List<T>>[] byCapacity = new Stack<List<T>>[MaxCapacity + 1];

    /// <summary>An empty list with room for <paramref name="count"/>: a spare one of the nearest size, or a new one.</summary>
    public List<T> Take(int count)
    {
        for (int c = count; c <= MaxCapacity && c <= count * 2; c++)
            if (byCapacity[c] is { Count: > 0 } stack) return stack.Pop();
        return new List<T>(count);
    }

    /// <summary>Room for <paramref name="count"/> in an object's own list, made from a spare one when it has none yet.</summary>
    public static void Reserve(ref List<T>? list, int count, SpareLists<T>? spares)
    {
        if (count <= 0) return;
        if (list is null && spares is not null) list = spares.Take(count);
        else (list ??= new List<T>(count)).EnsureCapacity(count);
    }

    /// <summary>An object's own list, taken from it: it has none after.</summary>
    public static List<T>? TakeFrom(ref List<T>? list)
    {
        var taken = list;
        list = null;
        return taken;
    }

    public void Give(List<T>? list)
    {
        if (list is null || list.Capacity == 0 || list.Capacity > MaxCapacity) return;
        list.Clear();
        var stack = byCapacity[list.Capacity] ??= new Stack<List<T>>();
        if (stack.Count < PerCapacity) stack.Push(list);
    }
}
