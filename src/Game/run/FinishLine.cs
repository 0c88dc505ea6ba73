using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>The end of a stage: the first hero across it starts the stage-clear sequence.</summary>
public sealed class FinishLine : Behaviour
{
    public Transform? camPos;

    public override void OnTriggerEnter(Collider other)
    {
        var box = Get<BoxCollider>();
        if (box is null) return;
        World.DestroyNow(box);   // it fires once
        World.Report.Set("stageFinished", true);
        // The sequence runs here, so it ends with the stage if the stage goes first.
        var run = GameManager.instance;
        if (run.Alive() && run!.IsRunning) StartRoutine(run.OnStageFinish());
    }
}
