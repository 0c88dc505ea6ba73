using System.Collections;

namespace SideBrawl.Game;

/// <summary>A line on the message panel a little after the scene opens, in the player's language: what the scene asks of them.</summary>
public sealed class SceneMessage : Behaviour
{
    public string korean = "";
    public string english = "";
    /// <summary>Seconds after the first frame, so the line comes once the fade is under way.</summary>
    public float delay = 1.5f;

    public override void OnFirstFrame() => StartRoutine(OnShow());

    IEnumerator OnShow()
    {
        yield return Wait.Seconds(delay);
        var ui = UIManager.instance;
        if (ui.Alive() && ui!.msg.Alive()) ui.msg!.fuckingMsg(World.Device.IsKorean ? korean : english);
    }
}
