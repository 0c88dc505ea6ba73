using System.Collections;

namespace SideBrawl.Game;

/// <summary>
/// The boot scene: gives the advertisement manager time to come up, starts it, and opens the title.
/// </summary>
public sealed class First : Behaviour
{
    public const string TitleScene = "Start_";

    readonly List<AdmobReward> managers = new();

    public override void OnFirstFrame() => StartRoutine(OnFirst());

    IEnumerator OnFirst()
    {
        yield return Wait.Seconds(1f);
        // A build with advertising off has no manager at all: waiting for one would leave the screen black for good.
        while (!AdmobReward.instance.Alive() && ManagerComing()) yield return Wait.Frame;
        if (AdmobReward.instance.Alive()) AdmobReward.instance!.init();
        yield return Wait.Seconds(2f);
        World.LoadScene(TitleScene);
    }

    /// <summary>Some scene holds an advertisement manager that has not claimed the instance yet.</summary>
    bool ManagerComing()
    {
        foreach (var scene in World.Scenes)
            foreach (var root in scene.Roots)
            {
                managers.Clear();
                root.GetAllInChildren(managers, includeInactive: true);
                foreach (var m in managers)
                    if (m.Alive()) return true;
            }
        return false;
    }
}
