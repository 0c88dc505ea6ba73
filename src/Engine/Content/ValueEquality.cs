/*
 * Walks two values in parallel, from identity and exact type down through list items and record
 * fields, and stops at the first difference.
 */
using System.Collections;

namespace SideBrawl.Engine.Content;

/// <summary>
/// Equality of field values as content sees it: lists, arrays, records and structs by their contents;
/// objects, components, transforms and assets by identity.
/// </summary>
internal static class ValueEquality
{
    const int MaxDepth = 64;

    public static bool Same(object? a, object? b) => Same(a, b, 0);

    static bool Same(object? a, object? b, int depth)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        var type = a.GetType();
        if (type != b.GetType()) return false;
        // Identical references have already returned true, so two of these that get here are
        // different objects.
        if (a is SceneObject or Component or Transform or IAsset or Delegate) return false;
        // Equals, since == on boxed values would compare references; it also makes two NaN floats
        // the same.
        if (a is string || type.IsPrimitive || type.IsEnum || a is IMaskedValue) return a.Equals(b);
        // Ends the walk on data that refers back to itself: lists or records still unresolved at
        // depth 65 count as different.
        if (depth > MaxDepth) return false;
        if (a is IList la)
        {
            var lb = (IList)b;
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
                if (!Same(la[i], lb[i], depth + 1)) return false;
            return true;
        }
        var info = ContentTypeInfo.For(type);
        if (info.Kind is ValueKind.Record or ValueKind.Struct)
        {
            foreach (var f in info.Fields)
                if (!Same(f.GetValue(a), f.GetValue(b), depth + 1)) return false;
            return true;
        }
        // For a class that doesn't override Equals this is identity, hence false here.
        return a.Equals(b);
    }
}
