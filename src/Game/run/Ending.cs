using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>The end of the last stage: the first hero in starts the ending, once.</summary>
public sealed class Ending : Behaviour
{
    [NotContent] public bool enter;

    public override void OnTriggerEnter(Collider other)
    {
        if (enter) return;
        var run = GameManager.instance;
        if (!run.Alive() || !run!.IsRunning) return;
        enter = true;
        run.StartRoutine(run.OnEnding());
    }
}
