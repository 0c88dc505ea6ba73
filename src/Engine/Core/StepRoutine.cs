using System.Collections;

namespace SideBrawl.Engine;

/// <summary>One step of a <see cref="StepRoutine"/>: <paramref name="step"/> is 0 on entry and counts the resumes; it returns the wait before the next step, or null to end.</summary>
public delegate Wait? RoutineStep(int step);

/// <summary>
/// A step routine written as one method that the scheduler calls again at every resume, told which step it is.
/// Where an iterator method makes a new object each time it is called, this one is restarted by the scheduler
/// each time it is started, so an owner that keeps one (a character for its states) changes state without
/// garbage. One object runs once at a time: starting it again ends the run it had, even from inside a step.
/// </summary>
public sealed class StepRoutine : IEnumerator
{
    readonly RoutineStep body;
    int step, run;
    object? current;
    internal Routine? Holder;   // the scheduler's record of the run under way

    public StepRoutine(RoutineStep body, string name)
    {
        this.body = body;
        Name = name;
    }

    /// <summary>The name the run is known by (stopping by name, faults in the log); taken at each start.</summary>
    public string Name { get; set; }

    /// <summary>The step the next resume runs: 0 before the first.</summary>
    public int Step => step;

    internal void Restart()
    {
        step = 0;
        current = null;
        run++;
    }

    public object? Current => current;

    public bool MoveNext()
    {
        int thisRun = run;
        var wait = body(step);
        // Started again inside its own step (a state entering itself through another): the new run owns the steps.
        if (thisRun != run) return false;
        step++;
        current = wait;
        return wait is not null;
    }

    void IEnumerator.Reset() => Restart();
}
