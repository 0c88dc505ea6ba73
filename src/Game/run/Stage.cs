namespace SideBrawl.Game;

/// <summary>
/// The root of a stage scene: where the hero starts, where the camera stops, and the markers where
/// random combat areas are placed.
/// </summary>
public sealed class Stage : Behaviour
{
    public bool zFollow;
    public Transform? startPos;
    public Transform? limitLeft;
    public Transform? limitRight;
    public Transform[] areaPos = Array.Empty<Transform>();
    /// <summary>A backdrop that keeps its own height and depth and follows the camera along the street.</summary>
    public Transform? background;

    public override void OnCreate()
    {
        if (GameManager.instance.Alive()) GameManager.instance!.curStage = this;
    }

    public override void OnFrame()
    {
        if (background is null || !background.Owner.Alive() || !TICam.instance.Alive()) return;
        var p = background.Position;
        background.Position = new System.Numerics.Vector3(TICam.instance!.Transform.Position.X, p.Y, p.Z);
    }
}

/// <summary>The candidate scenes of one stage index.</summary>
public sealed class StageGroup
{
    public MaskedString[] loadSceneName = Array.Empty<MaskedString>();
}

/// <summary>The area templates of one stage index.</summary>
public sealed class AreaGroup
{
    public SceneObject[] areas = Array.Empty<SceneObject>();
}
