namespace SideBrawl.Engine;

/// <summary>
/// Holds creation hooks back while a tree is being built (a copy, a scene's population), so the tree is
/// whole before any OnCreate. Batches nest; the outermost one's end creates what gathered.
/// </summary>
internal sealed class CreationBatch
{
    readonly BehaviourRegistry registry;
    readonly List<Behaviour> waiting = new();
    int depth;

    public CreationBatch(BehaviourRegistry registry) => this.registry = registry;

    public bool IsOpen => depth > 0;

    public void Begin() => depth++;

    public void Hold(Behaviour b) => waiting.Add(b);

    public void End()
    {
        if (--depth > 0) return;
        // Creation may instantiate more; those join the list and are created in turn.
        for (int i = 0; i < waiting.Count; i++)
        {
            var b = waiting[i];
            if (!b.IsDestroyed && !b.Created && b.Owner.ActiveInHierarchy) registry.Create(b);
        }
        waiting.Clear();
    }
}
