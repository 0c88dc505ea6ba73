namespace SideBrawl.Engine;

/// <summary>
/// Names one started routine. Routine records are pooled, so a handle carries the generation it was
/// issued for; a stale handle stops nothing.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? routine;
    internal readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    public bool IsRunning => routine is not null && routine.Generation == generation && routine.Live;
    public bool IsValid => routine is not null;

    public bool Equals(RoutineHandle other) => routine == other.routine && generation == other.generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(routine, generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
