using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// A trigger volume of a stage that the hero sets off once: it may rumble the camera, end the stage on the
/// spot, or drop objects from the sky (all at once or one after another) over a zone around itself.
/// </summary>
public sealed class AreaEvent : Behaviour
{
    public enum AreaEventType { None = 0, StageFinish = 1, None2 = 2, Boss = 3, FallTrap = 4 }

    const float FallObjectLife = 5f;

    public AreaEventType areaEventType;
    public bool isCamRumble;
    public bool once;
    public Transform? bossPos;
    public string? bossNameKor;
    public string? bossNameEng;
    public Transform? eventPos;
    public SceneObject? fallObj;
    public int trapCount;
    /// <summary>Half-width of the drop zone in x and z; y is the height the objects appear at.</summary>
    public Vector3 genRange;
    public bool isOneShot;
    public float stepTime;

    public override void OnTriggerEnter(Collider other)
    {
        if (once) return;
        once = true;
        if (isCamRumble && TICam.instance.Alive()) TICam.instance!.shake();
        switch (areaEventType)
        {
            case AreaEventType.FallTrap when isOneShot:
                for (int i = 0; i < trapCount; i++) dropOne();
                break;
            case AreaEventType.FallTrap:
                StartRoutine(OnFallAttack());
                break;
            case AreaEventType.StageFinish:
                FinishStage();
                break;
        }
    }

    /// <summary>
    /// The stage ends with no map: the map's node moves on with it, or the next chest would pay the promise
    /// of the stage just left.
    /// </summary>
    void FinishStage()
    {
        var run = GameManager.instance;
        if (!run.Alive() || !run!.IsRunning) return;
        var ui = UIManager.instance;
        if (ui.Alive() && ui!.map.Alive()) ui.map!.passStage();
        run.nextStage();
    }

    IEnumerator OnFallAttack()
    {
        // From 0, not from now: with the clock already past one step the first object falls at once.
        float t = 0f;
        int count = 0;
        while (true)
        {
            if (count >= trapCount) yield break;
            // Nothing falls while the controls are away (a boss entrance, the clear sequence).
            if (PanelControl.ControlsShown() && Clock.Time > t + stepTime)
            {
                dropOne();
                count++;
                t = Clock.Time;
            }
            yield return Wait.Frame;
        }
    }

    void dropOne()
    {
        if (fallObj is null) return;
        var at = Transform.Position;
        var position = new Vector3(
            Random.Range(at.X - genRange.X, at.X + genRange.X),
            genRange.Y,
            Random.Range(at.Z - genRange.Z, at.Z + genRange.Z));
        var copy = World.Instantiate(fallObj, position, Quaternion.Identity);
        copy.Get<FallAttack>()?.genStart();
        World.Destroy(copy, FallObjectLife);
    }
}
