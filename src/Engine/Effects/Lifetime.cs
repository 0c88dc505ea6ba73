namespace SideBrawl.Engine.Effects;

/// <summary>
/// Ends its object <see cref="seconds"/> of game time after it was switched on: for effects that are
/// not particles (a flash, a decal). Switching the object on again starts the count afresh.
/// </summary>
public sealed class Lifetime : Behaviour
{
    public float seconds = 1f;
    /// <summary>Disable returns a pooled object; Destroy removes a spawned one.</summary>
    public StopAction action = StopAction.Destroy;

    float left;
    bool running;

    public override void OnEnabled()
    {
        left = seconds;
        running = true;
    }

    public override void OnFrame()
    {
        if (!running) return;
        left -= Clock.DeltaTime;
        if (left > 1e-6f) return;
        running = false;
        switch (action)
        {
            case StopAction.Disable: Owner.SetActive(false); break;
            case StopAction.Destroy: Destroy(Owner); break;
        }
    }
}
