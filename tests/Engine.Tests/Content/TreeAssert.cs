/*
 * Compares two object trees in depth and fails with the path of the first difference, such as
 * "Fighter/Pelvis: position". SameObject checks an object's own state, its components and then its
 * children, while SameFields and SameValue walk the authored fields that ContentFields lists. Both
 * tree roots travel down through the calls because a reference is judged by its place within its
 * own tree, which Where turns into text. The library passed in is needed to recognise references
 * to templates.
 */
using System.Collections;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>Two trees are the same when their objects, poses and every authored field agree; references by where they point.</summary>
static class TreeAssert
{
    public static void Same(SceneObject expected, SceneObject actual, ContentLibrary library) =>
        SameObject(expected, actual, expected, actual, library, expected.Name);

    public static void SameRoots(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual, ContentLibrary library)
    {
        // The counts must agree first, or a shorter actual list would fail on its index and not on
        // a clear assertion.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Same(expected[i], actual[i], library);
    }

    static void SameObject(SceneObject e, SceneObject a, SceneObject eRoot, SceneObject aRoot, ContentLibrary library, string where)
    {
        Assert.Equal(e.Name, a.Name);
        Assert.True(e.Layer == a.Layer, $"{where}: layer");
        Assert.True(e.ActiveSelf == a.ActiveSelf, $"{where}: active");
        Assert.True(e.Transform.LocalPosition == a.Transform.LocalPosition, $"{where}: position");
        Assert.True(e.Transform.LocalRotation.Equals(a.Transform.LocalRotation), $"{where}: rotation {e.Transform.LocalRotation} vs {a.Transform.LocalRotation}");
        Assert.True(e.Transform.LocalScale == a.Transform.LocalScale, $"{where}: scale");
        Assert.Equal(e.Components.Count, a.Components.Count);
        for (int i = 0; i < e.Components.Count; i++)
        {
            var ec = e.Components[i];
            var ac = a.Components[i];
            // Components are matched by position, so their order counts. The types must agree
            // before the cast below and before SameFields, which reads both objects through the
            // expected type's fields.
            Assert.Equal(ec.GetType(), ac.GetType());
            if (ec is Behaviour eb) Assert.True(eb.Enabled == ((Behaviour)ac).Enabled, $"{where}: enabled");
            SameFields(ec, ac, eRoot, aRoot, library, $"{where}/{ec.GetType().Name}");
        }
        Assert.Equal(e.Transform.ChildCount, a.Transform.ChildCount);
        for (int i = 0; i < e.Transform.ChildCount; i++)
            SameObject(e.Transform.GetChild(i).Owner, a.Transform.GetChild(i).Owner, eRoot, aRoot, library, where + "/" + e.Transform.GetChild(i).Owner.Name);
    }

    static void SameFields(object e, object a, SceneObject eRoot, SceneObject aRoot, ContentLibrary library, string where)
    {
        foreach (var f in ContentFields.For(e.GetType()))
            SameValue(f.GetValue(e), f.GetValue(a), eRoot, aRoot, library, $"{where}.{f.Name}");
    }

    static void SameValue(object? e, object? a, SceneObject eRoot, SceneObject aRoot, ContentLibrary library, string where)
    {
        // Settles the case where either side is null, so the switch below can cast and call both
        // values freely.
        if (e is null || a is null) { Assert.True(e is null && a is null, $"{where}: {e ?? "null"} vs {a ?? "null"}"); return; }
        switch (e)
        {
            // References are compared by place and not entered, so a child that points back at its
            // parent cannot send the walk round in circles.
            case SceneObject eo: Assert.Equal(Where(eo, eRoot, library), Where((SceneObject)a, aRoot, library)); return;
            case Transform et: Assert.Equal(Where(et.Owner, eRoot, library), Where(((Transform)a).Owner, aRoot, library)); return;
            case Component ec:
                var acomp = (Component)a;
                Assert.Equal(ec.GetType(), acomp.GetType());
                Assert.Equal(Where(ec.Owner, eRoot, library), Where(acomp.Owner, aRoot, library));
                return;
            // Assets must be the very same instance, so both trees have to get theirs from one
            // source.
            case IAsset ea: Assert.Same(ea, a); return;
            // The guard covers both patterns. An int, an enum or a vector is compared whole, while
            // any other struct fails the guard and is compared field by field in the default case.
            case string or ValueType when e.GetType().IsPrimitive || e is string || e.GetType().IsEnum || e.GetType().Namespace == "System.Numerics" || e is Color:
                Assert.True(e.Equals(a), $"{where}: {e} vs {a}");
                return;
            // Arrays and lists both land here, and the index joins the path, as in "points[2]".
            case IList el:
                var al = (IList)a;
                Assert.True(el.Count == al.Count, $"{where}: count");
                for (int i = 0; i < el.Count; i++) SameValue(el[i], al[i], eRoot, aRoot, library, $"{where}[{i}]");
                return;
            default:
                Assert.Equal(e.GetType(), a.GetType());
                SameFields(e, a, eRoot, aRoot, library, where);
                return;
        }
    }

    /// <summary>An object's place: its path from its own root, or the template it is the prototype of.</summary>
    static string Where(SceneObject obj, SceneObject treeRoot, ContentLibrary library)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        // The tree's own root is ruled out first: when the expected tree is itself a template's
        // prototype, a reference to its root must read as a path, as it does in the copy.
        if (root.Owner != treeRoot && library.TemplatePathOf(obj) is { } key) return "template:" + key;
        return root.Owner.Name + "/" + obj.Transform.PathFrom(root);
    }
}
