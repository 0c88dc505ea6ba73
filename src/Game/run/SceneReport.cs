namespace SideBrawl.Game;

/// <summary>
/// Tells the run report which scene is up, how many runs have begun and whether the ending was reached.
/// It rides on a kept manager, so it sees every whole-scene load.
/// </summary>
public sealed class SceneReport : Behaviour
{
    public const string PlayScene = "Play", EndScene = "End";

    Scene? seen;

    public override void OnCreate()
    {
        // A copy brought by a reloaded scene must not reset what the kept one counted.
        if (!World.Report.TryGet("runsStarted", out _)) World.Report.Set("runsStarted", 0);
        if (!World.Report.TryGet("endingReached", out _)) World.Report.Set("endingReached", false);
    }

    public override void OnFrame()
    {
        var scene = World.MainScene;   // the stage scenes of a run sit beside "Play"
        if (ReferenceEquals(scene, seen)) return;
        seen = scene;
        World.Report.Set("sceneName", scene.Name);
        if (scene.Name == PlayScene) World.Report.Add("runsStarted", 1);
        if (scene.Name == EndScene) World.Report.Set("endingReached", true);
    }
}
