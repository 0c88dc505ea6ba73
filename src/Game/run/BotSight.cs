namespace SideBrawl.Game;

/// <summary>
/// What the bot looks at (enemies, pickups, props, finish lines and the street's machines), kept as the
/// components come and go, so a rescan need not walk every bone of every character. It hands them out in
/// the order a depth-first walk of the scenes meets them, live and active only, as the walk did: the bot's
/// choices take the first of equals and must not change with the bookkeeping.
/// </summary>
public sealed class BotSight : WorldSystem
{
    const int MaxPath = 24;
    readonly List<Component> tracked = new();
    readonly List<Component> seen = new();
    int[] paths = new int[64 * MaxPath];
    int[] lengths = new int[64];
    int[] order = new int[64];

    public static bool Watched(Component c) =>
        c is Enemy or Item or FieldObj or FinishLine or SpearTrap or Shooter or FallAttack or DOTObj;

    public override void ComponentAdded(Component component)
    {
        if (Watched(component)) tracked.Add(component);
    }

    public override void ComponentRemoved(Component component)
    {
        if (Watched(component)) tracked.Remove(component);
    }

    /// <summary>The live watched components on active objects, in the walk's order, into <paramref name="into"/>.</summary>
    public void Collect(List<Component> into)
    {
        seen.Clear();
        foreach (var c in tracked)
            if (!c.IsDestroyed && c.IsAttached && c.Owner.ActiveInHierarchy) seen.Add(c);
        int n = seen.Count;
        if (order.Length < n)
        {
            int size = Math.Max(n, order.Length * 2);
            order = new int[size];
            lengths = new int[size];
            paths = new int[size * MaxPath];
        }
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (PathOf(seen[i], i)) order[kept++] = i;
        // Insertion sort: they come nearly in order, as they were made.
        for (int i = 1; i < kept; i++)
        {
            int item = order[i], j = i - 1;
            while (j >= 0 && Compare(order[j], item) > 0) { order[j + 1] = order[j]; j--; }
            order[j + 1] = item;
        }
        for (int i = 0; i < kept; i++) into.Add(seen[order[i]]);
    }

    /// <summary>
    /// Scene, root, the child index at each level down and the component's index on its object. False when
    /// the walk would not meet it (its root in no scene of the world) or it lies too deep to say.
    /// </summary>
    bool PathOf(Component c, int slot)
    {
        int depth = 0;
        for (var t = c.Owner.Transform; t.Parent is not null; t = t.Parent) depth++;
        int length = depth + 3;
        if (length > MaxPath) return false;
        int at = slot * MaxPath;
        var list = c.Owner.Components;
        int own = -1;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) { own = i; break; }
        paths[at + length - 1] = own;
        var node = c.Owner.Transform;
        for (int level = depth; level > 0; level--)
        {
            paths[at + 1 + level] = node.SiblingIndex;
            node = node.Parent!;
        }
        var root = node.Owner;
        var scene = root.Scene;
        var scenes = World.Scenes;
        int sceneIndex = -1;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene) { sceneIndex = i; break; }
        if (sceneIndex < 0) return false;
        var roots = scene!.Roots;
        int rootIndex = -1;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] == root) { rootIndex = i; break; }
        if (rootIndex < 0) return false;
        paths[at] = sceneIndex;
        paths[at + 1] = rootIndex;
        lengths[slot] = length;
        return true;
    }

    /// <summary>Depth-first order: a parent's components come before its children's.</summary>
    int Compare(int a, int b)
    {
        int la = lengths[a], lb = lengths[b], pa = a * MaxPath, pb = b * MaxPath;
        // The last entry is the component's index on its object, not a level of the tree.
        int levelsA = la - 1, levelsB = lb - 1, common = Math.Min(levelsA, levelsB);
        for (int i = 0; i < common; i++)
        {
            int d = paths[pa + i] - paths[pb + i];
            if (d != 0) return d;
        }
        if (levelsA != levelsB) return levelsA - levelsB;   // an ancestor's components first
        return paths[pa + la - 1] - paths[pb + lb - 1];
    }
}
