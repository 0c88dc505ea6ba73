namespace SideBrawl.Engine;

/// <summary>
/// A list kept in the order things came, whose removals wait for the next read. A torn tree takes dozens of
/// entries out of a long list at once: one stable pass for all of them beats a search and a shift for each.
/// </summary>
public sealed class LazyRemovalList<T> where T : class
{
    // Past this many waiting, they go even if nobody reads (a headless world never draws).
    const int MaxWaiting = 256;

    readonly List<T> items = new();
    readonly HashSet<T> leaving = new(ReferenceEqualityComparer.Instance);
    readonly Predicate<T> isLeaving;

    public LazyRemovalList() => isLeaving = leaving.Contains;

    /// <summary>The entries, the removed ones taken out first.</summary>
    public List<T> Items
    {
        get
        {
            Flush();
            return items;
        }
    }

    public void Add(T item)
    {
        if (leaving.Contains(item)) Flush();   // back again after leaving: it goes to the end, as a new entry would
        items.Add(item);
    }

    public void Remove(T item)
    {
        leaving.Add(item);
        if (leaving.Count >= MaxWaiting) Flush();
    }

    void Flush()
    {
        if (leaving.Count == 0) return;
        items.RemoveAll(isLeaving);
        leaving.Clear();
    }
}
