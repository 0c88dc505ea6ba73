/*
 * Turns a clip's component and field names into something that reads and writes a live object, in
 * two stages. Resolve checks the names against types and yields a read-only PropertyAddress, so
 * bad names fail there without needing an object. Bind then takes a concrete object and returns
 * the PropertyBinding subclass that fits the address. Every binding exchanges values as a Vector4,
 * with unused slots at zero and a single channel carried in X. Component members are reached
 * through getter and setter delegates, compiled by MemberAccess and cached by type and member
 * name.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Animation;

/// <summary>How a curve's values are interpolated between keys and blended between states.</summary>
public enum CurveInterpolation { Linear, Step, Slerp }

/// <summary>The value type a curve writes.</summary>
public enum PropertyValueType { Float, Bool, Vector2, Vector3, Quaternion, Color }

/// <summary>
/// What a curve animates, resolved against types when the clip loads: Transform localPosition,
/// localRotation, localScale (and their axes; rotation axes are Euler degrees), SceneObject active, or
/// any public float, bool, Vector2, Vector3, Quaternion or Color field or property of a component, whole
/// or one channel (<c>color.a</c>, <c>anchoredPosition.y</c>).
/// </summary>
public sealed class PropertyAddress
{
    /// <summary>
    /// Chosen in Resolve and switched on in Bind. A whole rotation and a single Euler axis are
    /// separate kinds because one writes a quaternion and the other rebuilds the rotation from
    /// degrees.
    /// </summary>
    internal enum Target { LocalPosition, LocalRotation, LocalEulerAxis, LocalScale, Active, Member }

    /// <summary>
    /// Private, so Resolve is the way to obtain an address. Bind relies on that when it treats
    /// ComponentType as non-null for Member targets.
    /// </summary>
    PropertyAddress(string component, string field, Target target, Type? componentType, PropertyValueType valueType, int channel)
    {
        Component = component; Field = field; TargetKind = target; ComponentType = componentType;
        ValueType = valueType; Channel = channel;
    }

    /// <summary>
    /// Component and Field keep the text as given, so Field still includes any channel suffix and
    /// Bind has to split it again.
    /// </summary>
    public string Component { get; }
    public string Field { get; }
    /// <summary>The component type for member targets; null for Transform and SceneObject.</summary>
    public Type? ComponentType { get; }
    /// <summary>
    /// The type of the whole value even when one channel is addressed: "color.a" has ValueType
    /// Color, Channel 3 and Dimension 1.
    /// </summary>
    public PropertyValueType ValueType { get; }
    /// <summary>-1 for the whole value, else the channel index (x y z w / r g b a).</summary>
    public int Channel { get; }
    internal Target TargetKind { get; }

    /// <summary>Values per key: 1 for a channel, else the size of the value type.</summary>
    public int Dimension => Channel >= 0 ? 1 : ValueType switch
    {
        PropertyValueType.Float or PropertyValueType.Bool => 1,
        PropertyValueType.Vector2 => 2,
        PropertyValueType.Vector3 => 3,
        _ => 4,
    };

    /// <summary>
    /// Slerp needs all four quaternion components, so one channel of a quaternion falls through to
    /// Linear. An Euler axis is also Linear, because Resolve gives it ValueType Vector3.
    /// </summary>
    public CurveInterpolation Interpolation =>
        ValueType == PropertyValueType.Bool ? CurveInterpolation.Step
        : ValueType == PropertyValueType.Quaternion && Channel < 0 ? CurveInterpolation.Slerp
        : CurveInterpolation.Linear;

    /// <summary>Resolves a (component, field) pair; throws <see cref="FormatException"/> with a one-line reason.</summary>
    /// <param name="types">Where component names are looked up; <see cref="ComponentTypes.Shared"/> by default.</param>
    public static PropertyAddress Resolve(string component, string field, ComponentTypes? types = null)
    {
        SplitChannel(field, out var member, out var channelName);
        if (component == "Transform")
        {
            switch (member)
            {
                case "localPosition":
                    return new(component, field, Target.LocalPosition, null, PropertyValueType.Vector3, VectorChannel(channelName, 3, field));
                case "localScale":
                    return new(component, field, Target.LocalScale, null, PropertyValueType.Vector3, VectorChannel(channelName, 3, field));
                // Both names mean the same thing. Without an axis the curve holds a four-value
                // quaternion, even under "localEulerAngles"; with an axis it holds one angle in
                // degrees.
                case "localRotation":
                case "localEulerAngles":
                    if (channelName is null)
                        return new(component, field, Target.LocalRotation, null, PropertyValueType.Quaternion, -1);
                    // Size 3 means "localRotation.w" is rejected: the axes here are Euler angles,
                    // not quaternion components.
                    return new(component, field, Target.LocalEulerAxis, null, PropertyValueType.Vector3, VectorChannel(channelName, 3, field));
                default:
                    throw new FormatException($"Transform has no animatable field '{field}' (localPosition, localRotation, localScale and their .x/.y/.z).");
            }
        }
        if (component == "SceneObject")
        {
            // Compares the full field rather than the split member, so "active.x" is refused too.
            if (field != "active") throw new FormatException($"SceneObject has no animatable field '{field}' (only 'active').");
            return new(component, field, Target.Active, null, PropertyValueType.Bool, -1);
        }

        if (!(types ?? ComponentTypes.Shared).TryFind(component, out var type, out var error)) throw new FormatException(error + ".");
        // Member access is compiled later on the assumption that this check passed, so the lookup
        // rules in MemberType and Compile must stay in step.
        var memberType = MemberAccess.MemberType(type, member)
            ?? throw new FormatException($"{component} has no public field or settable property '{member}'.");
        var valueType = ValueTypeOf(memberType)
            ?? throw new FormatException($"{component}.{member} is a {memberType.Name}; clips animate float, bool, Vector2, Vector3, Quaternion and Color.");
        int channel = -1;
        if (channelName is not null)
        {
            // The channel count depends on the member's type, so this can only run once valueType
            // is known. Float and bool members reach the default arm and throw.
            channel = valueType switch
            {
                PropertyValueType.Color => ColorChannel(channelName, field),
                PropertyValueType.Vector2 => VectorChannel(channelName, 2, field),
                PropertyValueType.Vector3 => VectorChannel(channelName, 3, field),
                PropertyValueType.Quaternion => VectorChannel(channelName, 4, field),
                _ => throw new FormatException($"{component}.{member} is a single value; '{field}' has no channel."),
            };
        }
        return new(component, field, Target.Member, type, valueType, channel);
    }

    static void SplitChannel(string field, out string member, out string? channel)
    {
        // Splits at the last dot: "color.a" gives "color" and "a", while "color" gives a null
        // channel. A trailing dot, as in "color.", gives an empty channel rather than null, which
        // is then rejected as an unknown name.
        int dot = field.LastIndexOf('.');
        if (dot < 0) { member = field; channel = null; return; }
        member = field[..dot];
        channel = field[(dot + 1)..];
    }

    /// <summary>
    /// Maps a missing channel to -1, the whole value, so callers can pass the split result
    /// directly. Names beyond the vector's size are refused: "z" maps to 2, which fails for size 2.
    /// </summary>
    static int VectorChannel(string? name, int size, string field)
    {
        if (name is null) return -1;
        int c = name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        if (c < 0 || c >= size) throw new FormatException($"'{field}': no channel '{name}' (use {(size == 2 ? "x, y" : size == 3 ? "x, y, z" : "x, y, z, w")}).");
        return c;
    }

    static int ColorChannel(string name, string field) => name switch
    {
        "r" => 0, "g" => 1, "b" => 2, "a" => 3,
        _ => throw new FormatException($"'{field}': a colour has channels r, g, b and a."),
    };

    /// <summary>
    /// Matches exact types with no conversions, so an int, double or enum member gives null and
    /// Resolve reports it as not animatable.
    /// </summary>
    static PropertyValueType? ValueTypeOf(Type t) =>
        t == typeof(float) ? PropertyValueType.Float
        : t == typeof(bool) ? PropertyValueType.Bool
        : t == typeof(Vector2) ? PropertyValueType.Vector2
        : t == typeof(Vector3) ? PropertyValueType.Vector3
        : t == typeof(Quaternion) ? PropertyValueType.Quaternion
        : t == typeof(Color) ? PropertyValueType.Color
        : null;

    /// <summary>Binds to the object a path resolved to; throws <see cref="FormatException"/> when the component is missing.</summary>
    internal PropertyBinding Bind(SceneObject target)
    {
        switch (TargetKind)
        {
            case Target.LocalPosition: return new TransformVectorBinding(target.Transform, Channel, scale: false);
            case Target.LocalScale: return new TransformVectorBinding(target.Transform, Channel, scale: true);
            case Target.LocalRotation: return new RotationBinding(target.Transform);
            case Target.LocalEulerAxis: return new EulerAxisBinding(target.Transform, Channel);
            case Target.Active: return new ActiveBinding(target);
        }
        // Reached by Member targets, since the other kinds return from the switch above. Resolve
        // only proved that the type exists; whether this object carries such a component is known
        // only here.
        var component = target.Get(ComponentType!)
            ?? throw new FormatException($"'{target.Name}' has no {Component} component.");
        SplitChannel(Field, out var member, out _);
        // The generic argument must equal the member's declared type, which holds because
        // ValueType came from ValueTypeOf. The last arm stands for Color, so a new value type
        // needs its own arm before it.
        return ValueType switch
        {
            PropertyValueType.Float => new MemberBinding<float>(component, MemberAccess.For<float>(ComponentType!, member), Channel, ToFloat, FromFloat),
            PropertyValueType.Bool => new MemberBinding<bool>(component, MemberAccess.For<bool>(ComponentType!, member), Channel, ToBool, FromBool),
            PropertyValueType.Vector2 => new MemberBinding<Vector2>(component, MemberAccess.For<Vector2>(ComponentType!, member), Channel, ToVector2, FromVector2),
            PropertyValueType.Vector3 => new MemberBinding<Vector3>(component, MemberAccess.For<Vector3>(ComponentType!, member), Channel, ToVector3, FromVector3),
            PropertyValueType.Quaternion => new MemberBinding<Quaternion>(component, MemberAccess.For<Quaternion>(ComponentType!, member), Channel, ToQuaternion, FromQuaternion),
            _ => new MemberBinding<Color>(component, MemberAccess.For<Color>(ComponentType!, member), Channel, ToColor, FromColor),
        };
    }

    /// <summary>
    /// These pairs convert each value type to and from the common Vector4, padding with zeros; each
    /// pair must use the same component order.
    /// </summary>
    static Vector4 ToFloat(float v) => new(v, 0, 0, 0);
    static float FromFloat(Vector4 v) => v.X;
    static Vector4 ToBool(bool v) => new(v ? 1 : 0, 0, 0, 0);
    /// <summary>
    /// Blending can produce fractions, so the halfway point decides: 0.49 reads as false and 0.5 as
    /// true.
    /// </summary>
    static bool FromBool(Vector4 v) => v.X >= 0.5f;
    static Vector4 ToVector2(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector2 FromVector2(Vector4 v) => new(v.X, v.Y);
    static Vector4 ToVector3(Vector3 v) => new(v, 0);
    static Vector3 FromVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    static Vector4 ToQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion FromQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 ToColor(Color c) => new(c.r, c.g, c.b, c.a);
    static Color FromColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public override string ToString() => $"{Component}.{Field}";
}

/// <summary>One animated property of one bound object: reads and writes its value as a Vector4.</summary>
internal abstract class PropertyBinding
{
    public abstract Vector4 Read();
    public abstract void Write(Vector4 value);

    /// <summary>
    /// Vector4 is a struct passed by value, so this edits and returns a copy. Index 3 is handled by
    /// the default case.
    /// </summary>
    protected static Vector4 WithChannel(Vector4 whole, int channel, float value)
    {
        switch (channel)
        {
            case 0: whole.X = value; break;
            case 1: whole.Y = value; break;
            case 2: whole.Z = value; break;
            default: whole.W = value; break;
        }
        return whole;
    }

    protected static float Channel(Vector4 v, int channel) => channel switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
}

/// <summary>A transform's local position or local scale, whole or one channel.</summary>
internal sealed class TransformVectorBinding(Transform transform, int channel, bool scale) : PropertyBinding
{
    Vector3 Vector
    {
        get => scale ? transform.LocalScale : transform.LocalPosition;
        set { if (scale) transform.LocalScale = value; else transform.LocalPosition = value; }
    }

    public override Vector4 Read()
    {
        var v = new Vector4(Vector, 0);
        // A single channel is moved into X whatever its index, matching Write, which takes a
        // channel's value from X.
        return channel < 0 ? v : new Vector4(Channel(v, channel), 0, 0, 0);
    }

    public override void Write(Vector4 value)
    {
        if (channel < 0) { Vector = new Vector3(value.X, value.Y, value.Z); return; }
        // Starts from the current vector so the other axes survive: writing 5 to channel 1 of (1,
        // 2, 3) gives (1, 5, 3). Bindings for different axes of one vector can therefore be
        // written in turn.
        var v = WithChannel(new Vector4(Vector, 0), channel, value.X);
        Vector = new Vector3(v.X, v.Y, v.Z);
    }
}

/// <summary>
/// A transform's whole local rotation, passed through component by component without normalising,
/// so the caller supplies a unit quaternion.
/// </summary>
internal sealed class RotationBinding(Transform transform) : PropertyBinding
{
    public Transform Transform => transform;

    public override Vector4 Read()
    {
        var q = transform.LocalRotation;
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    public override void Write(Vector4 value) => transform.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W);
}

/// <summary>One Euler axis in degrees; the other two axes keep the values the bone had when bound.</summary>
internal sealed class EulerAxisBinding : PropertyBinding
{
    readonly Transform transform;
    readonly int channel;
    /// <summary>
    /// Captured once at binding and used for every later write. Euler angles read back from a
    /// rotation are not unique, so re-reading them could make the untouched axes jump.
    /// </summary>
    readonly Vector3 restEuler;

    public EulerAxisBinding(Transform transform, int channel)
    {
        this.transform = transform;
        this.channel = channel;
        restEuler = transform.LocalEulerAngles;
    }

    /// <summary>
    /// Returns the angle captured at binding, not the bone's present angle, so the result is
    /// unchanged by later writes.
    /// </summary>
    public override Vector4 Read() => new(Channel(new Vector4(restEuler, 0), channel), 0, 0, 0);

    public override void Write(Vector4 value)
    {
        // Replaces the whole rotation: with rest angles (10, 20, 30) and channel 1, writing 90
        // sets the rotation from (10, 90, 30).
        var e = WithChannel(new Vector4(restEuler, 0), channel, value.X);
        transform.LocalRotation = MathUtil.FromEulerDegrees(e.X, e.Y, e.Z);
    }
}

/// <summary>
/// An object's own active flag as 1 or 0. Writing uses the same 0.5 threshold as bool members.
/// </summary>
internal sealed class ActiveBinding(SceneObject target) : PropertyBinding
{
    public override Vector4 Read() => new(target.ActiveSelf ? 1 : 0, 0, 0, 0);
    public override void Write(Vector4 value) => target.SetActive(value.X >= 0.5f);
}

/// <summary>
/// One component member, whole or one channel. The two converters must be inverses with the same
/// component order, since a channel write passes the value through both.
/// </summary>
internal sealed class MemberBinding<T>(Component component, MemberAccess<T> access, int channel,
    Func<T, Vector4> toVector, Func<Vector4, T> fromVector) : PropertyBinding
{
    public override Vector4 Read()
    {
        var v = toVector(access.Get(component));
        return channel < 0 ? v : new Vector4(Channel(v, channel), 0, 0, 0);
    }

    public override void Write(Vector4 value)
    {
        // A channel cannot be set on its own through the delegates, so the whole value is read,
        // changed and set again. Writing 0.5 to "color.a" over (1, 0.8, 0.6, 1) stores (1, 0.8,
        // 0.6, 0.5).
        if (channel >= 0) value = WithChannel(toVector(access.Get(component)), channel, value.X);
        access.Set(component, fromVector(value));
    }
}

/// <summary>Compiled getter and setter of one public field or property, shared by every binding of it.</summary>
internal sealed class MemberAccess<T>(Func<Component, T> get, Action<Component, T> set)
{
    public readonly Func<Component, T> Get = get;
    public readonly Action<Component, T> Set = set;
}

/// <summary>
/// Finds animatable members by reflection and compiles their accessors, so the reflection cost is
/// paid at setup and not on each read or write.
/// </summary>
internal static class MemberAccess
{
    /// <summary>
    /// Shared by the whole process, with entries kept for its lifetime. The key omits T because the
    /// member's type fixes it; asking for the same member with a different T would fail the cast in
    /// For.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), object> cache = new();

    public static Type? MemberType(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        // A readonly field is passed over, and the search goes on to properties.
        if (f is not null && !f.IsInitOnly) return f.FieldType;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // GetSetMethod without arguments returns only a public setter, so a property with a
        // private setter is refused. Indexers are excluded because a curve has no index to supply.
        if (p is not null && p.CanRead && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0) return p.PropertyType;
        return null;
    }

    /// <summary>
    /// Under concurrent first calls Compile may run more than once for a key, but one result is
    /// stored and returned to all callers.
    /// </summary>
    public static MemberAccess<T> For<T>(Type type, string name) =>
        (MemberAccess<T>)cache.GetOrAdd((type, name), static key => Compile<T>(key.Item1, key.Item2));

    static MemberAccess<T> Compile<T>(Type type, string name)
    {
        var component = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(typeof(T), "v");
        // The delegates accept the base Component so bindings need not know the concrete type. The
        // cast runs on each call and throws if the component is not of that type.
        var typed = Expression.Convert(component, type);
        // Looks for a field first and then a property, the same order as MemberType. The property
        // lookup is assumed to succeed because Resolve has already accepted the name.
        MemberExpression member = type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f
            ? Expression.Field(typed, f)
            : Expression.Property(typed, type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)!);
        var get = Expression.Lambda<Func<Component, T>>(member, component).Compile();
        var set = Expression.Lambda<Action<Component, T>>(Expression.Assign(member, value), component, value).Compile();
        return new MemberAccess<T>(get, set);
    }
}
