using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The short message line and the two banners (stage messages and a boss's name).</summary>
public sealed class PanelMsg : Behaviour
{
    const float ShowSeconds = 3f;
    static readonly int show = Animator.ParameterId("show");

    public Text? textTest;
    [NotContent] public float lastMsg;
    public SceneObject? stageName;
    public Text? textStageName;
    public SceneObject? bossName;
    public Text? textbossName;
    /// <summary>Room left and right of the message inside its plate, so the plate fits the words.</summary>
    public float linePadding = 28f;

    public void fuckingMsg(string fuck)
    {
        if (!textTest.Alive()) return;
        textTest!.text = fuck ?? "";
        FitLine();
        lastMsg = Clock.Time;
        if (!textTest.Owner.ActiveSelf) StartRoutine(nameof(OnMsgShow));
    }

    public void showClearMsg(string _msg) => ShowBanner(stageName, textStageName, _msg);

    public void showBossName(string _name) => ShowBanner(bossName, textbossName, _name);

    IEnumerator OnMsgShow()
    {
        textTest!.Owner.SetActive(true);
        while (true)
        {
            if (Clock.Time > lastMsg + ShowSeconds)
            {
                textTest.Owner.SetActive(false);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    static void ShowBanner(SceneObject? banner, Text? label, string text)
    {
        if (label.Alive()) label!.text = text ?? "";
        if (!banner.Alive()) return;
        banner!.SetActive(true);
        banner.Get<Animator>()?.SetTrigger(show);
    }

    /// <summary>The message's plate (the text's own rectangle) takes the width of the words, once per message.</summary>
    void FitLine()
    {
        var rt = textTest!.RectTransform;
        var ui = World.GetSystem<UiSystem>();
        if (rt is null || ui is null) return;
        float width = ui.TextMeasurer.MeasureWidth(textTest.text, textTest.fontSize) + 2f * linePadding;
        rt.SetSize(new Vector2(width, rt.Size.Y));
    }
}
