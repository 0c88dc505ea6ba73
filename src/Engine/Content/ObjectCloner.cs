using System.Collections;

namespace SideBrawl.Engine;

/// <summary>
/// Deep copy of an object tree into a world. References to objects and components inside the copied
/// tree point to the copies; references outside it, and assets, stay as they are. Lists, arrays and
/// records are copied; components are attached only once all their fields are set, so systems and
/// creation hooks see them whole.
/// </summary>
internal sealed class ObjectCloner
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly World world;

    ObjectCloner(World world) => this.world = world;

    public static SceneObject Clone(SceneObject template, World world, Transform? parent)
    {
        var cloner = new ObjectCloner(world);
        var root = cloner.CopyTree(template, parent?.Owner);
        cloner.CopyComponents(template);
        return root;
    }

    SceneObject CopyTree(SceneObject source, SceneObject? parent)
    {
        var copy = world.CreateObject(source.Name, parent);
        copy.Layer = source.Layer;
        var t = source.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        copy.SetActive(source.ActiveSelf);
        map[source] = copy;
        foreach (var c in source.Components)
            if (!c.IsDestroyed) map[c] = Activator.CreateInstance(c.GetType())!;
        foreach (var child in source.Transform.Children)
            CopyTree(child.Owner, copy);
        return copy;
    }

    void CopyComponents(SceneObject source)
    {
        var target = (SceneObject)map[source];
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)map[c];
            CopyFields(c, copy);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            target.AddComponent(copy);
        }
        foreach (var child in source.Transform.Children) CopyComponents(child.Owner);
    }

    void CopyFields(object source, object target)
    {
        foreach (var f in ContentFields.For(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType));
    }

    object? CopyValue(object? value, Type declared)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsValueType || value is string || value is IAsset || value is Delegate || value is Type) return value;
        if (value is SceneObject or Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (map.TryGetValue(value, out var done)) return done;   // shared records stay shared

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element), i);
            return copy;
        }
        if (ContentFields.IsList(type))
        {
            var element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (var item in (IList)value) copy.Add(CopyValue(item, element));
            return copy;
        }
        if (ContentFields.IsRecord(type))
        {
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            CopyFields(value, copy);
            return copy;
        }
        return value;
    }
}
