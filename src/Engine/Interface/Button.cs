using System.Collections;
using System.Reflection;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// One call a button makes when clicked: a public method on a component, taking nothing or one int.
/// The delegate is built on first use and rebuilt only if the call is changed.
/// </summary>
public sealed class ButtonCall
{
    public Component? target;
    public string method = "";
    public int? argument;

    Action? bound;
    Component? boundTarget;
    string? boundMethod;
    int? boundArgument;
    bool reported;

    /// <summary>Makes the call; a call that cannot be bound is logged once and skipped.</summary>
    public void Invoke(Button from)
    {
        if (!target.Alive()) return;   // the target went away with its object
        if (!ReferenceEquals(target, boundTarget) || method != boundMethod || argument != boundArgument)
        {
            boundTarget = target; boundMethod = method; boundArgument = argument;
            bound = Bind(target!, method, argument, out var error);
            reported = false;
            if (bound is null) Report(from, error!);
        }
        if (bound is null) return;
        try { bound(); }
        catch (Exception e)
        {
            if (from.IsAttached && from.Owner.World is { } world) world.ReportException(target!, "button call " + method, e);
            else throw;
        }
    }

    void Report(Button from, string error)
    {
        if (reported) return;
        reported = true;
        if (from.IsAttached && from.Owner.World is { } world) world.Log.Error($"button '{from.Owner.Name}': {error}");
    }

    /// <summary>Why the call cannot be made, or null when it can (for content checks).</summary>
    public string? Check()
    {
        if (target is null) return $"call '{method}' has no target";
        return Bind(target, method, argument, out var error) is null ? error : null;
    }

    static Action? Bind(Component target, string method, int? argument, out string? error)
    {
        error = null;
        var type = target.GetType();
        MethodInfo? none = null, withInt = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 0) none ??= m;
            else if (p.Length == 1 && p[0].ParameterType == typeof(int)) withInt ??= m;
        }
        var chosen = argument.HasValue ? withInt : none;
        if (chosen is null)
        {
            error = none is null && withInt is null
                ? $"{type.Name} has no public method '{method}' taking nothing or one int"
                : argument.HasValue
                    ? $"{type.Name}.{method} takes no argument, but the call gives {argument.Value}"
                    : $"{type.Name}.{method} takes an int, but the call gives none";
            return null;
        }

        var call = chosen.ReturnType == typeof(void)
            ? Wrap(target, chosen, argument)
            : (Action)typeof(ButtonCall).GetMethod(nameof(WrapReturning), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(chosen.ReturnType).Invoke(null, new object?[] { target, chosen, argument })!;
        return call;
    }

    static Action Wrap(Component target, MethodInfo m, int? argument)
    {
        if (argument is not { } arg) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        var withArg = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, m);
        return () => withArg(arg);
    }

    // A routine method bound to a button starts as a routine of its behaviour; other results are dropped.
    static Action WrapReturning<TResult>(Component target, MethodInfo m, int? argument)
    {
        Func<TResult> get;
        if (argument is { } arg)
        {
            var f = (Func<int, TResult>)Delegate.CreateDelegate(typeof(Func<int, TResult>), target, m);
            get = () => f(arg);
        }
        else get = (Func<TResult>)Delegate.CreateDelegate(typeof(Func<TResult>), target, m);

        if (typeof(IEnumerator).IsAssignableFrom(typeof(TResult)) && target is Behaviour behaviour)
            return () => { if (get() is IEnumerator routine) behaviour.StartRoutine(routine); };
        return () => get();
    }
}

/// <summary>
/// Makes its calls when a touch goes down and comes up on it (the touch lands on the button's own
/// widgets or their children). Its object's graphics are tinted while pressed and while not interactable.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public List<ButtonCall> onClick = new();
    public Color pressedTint = new(0.78f, 0.78f, 0.78f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    internal int pressCount;

    /// <summary>A touch that went down on this button is still held.</summary>
    public bool IsPressed => pressCount > 0;

    /// <summary>Makes every bound call, in order, as a click does.</summary>
    public void Click()
    {
        for (int i = 0; i < onClick.Count; i++) onClick[i]?.Invoke(this);
    }
}
