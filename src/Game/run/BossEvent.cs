using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// The boss's entrance: the first hero into its box hands the scene to the run driver, which glides the
/// camera to the boss and shows its name. An optional object (a gate, a curtain) goes a while later.
/// </summary>
public sealed class BossEvent : Behaviour
{
    /// <summary>Where the camera looks.</summary>
    public Transform? bossPos;
    public string? bossNameKor;
    public string? bossNameEng;
    public SceneObject? eventObject;
    public float destroyTime;

    public override void OnTriggerEnter(Collider other)
    {
        var box = Get<BoxCollider>();
        if (box is null) return;
        World.DestroyNow(box);   // it fires once
        if (eventObject.Alive() && destroyTime > 0f) World.Destroy(eventObject!, destroyTime);
        // The entrance runs on the run driver, not here: the event's own object may be what goes after
        // destroyTime, and a routine that ended with it would leave the hero without controls.
        var run = GameManager.instance;
        if (run.Alive() && run!.IsRunning) run.StartRoutine(run.OnBossScene(this));
    }

}
