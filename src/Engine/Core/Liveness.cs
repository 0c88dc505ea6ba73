namespace SideBrawl.Engine;

/// <summary>Anything the runtime can destroy. Liveness is asked explicitly, never through ==.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

public static class Liveness
{
    /// <summary>False for null and for destroyed objects and components.</summary>
    public static bool Alive(this IDestroyable? thing) => thing is not null && !thing.IsDestroyed;
}
