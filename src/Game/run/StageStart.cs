namespace SideBrawl.Game;

/// <summary>
/// Prepares a stage laid out in a scene that has no run driver (the sandbox and test streets): the area
/// placed by hand in the stage and one area from the area manager at each of its markers, and the camera's
/// limits. The hero comes from a hero start beside it.
/// </summary>
public sealed class StageStart : Behaviour
{
    public Stage? stage;
    public AreaManager? areaManager;
    /// <summary>The stage index whose area group fills the markers.</summary>
    public int level;

    public override void OnFirstFrame()
    {
        if (!stage.Alive()) return;
        AreaManager.placeAreas(stage!, areaManager, level);
        var cam = TICam.instance;
        if (!cam.Alive()) return;
        if (stage!.limitLeft is not null && stage.limitRight is not null) cam!.setLimit(stage.limitLeft!.Position.X, stage.limitRight!.Position.X);
        cam!.setZFollow(stage.zFollow);
    }
}
