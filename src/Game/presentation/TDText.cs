using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// One pooled floating text. It is an interface widget held over a world point through the main camera,
/// so it keeps its place while the camera moves; its "show" animation rises and fades a child label and
/// switches the object off at the end, which frees it for the pool.
/// </summary>
public sealed class TDText : Behaviour
{
    static readonly int showTrigger = Animator.ParameterId("show");

    [NotContent] public Animator? ani;
    [NotContent] public Text? tm;
    [NotContent] public Vector3 worldPos;

    RectTransform? rect;
    UiSystem? ui;

    public override void OnCreate()
    {
        ani = Owner.GetInChildren<Animator>(includeInactive: true);
        tm = Owner.GetInChildren<Text>(includeInactive: true);
        rect = Get<RectTransform>();
        ui = World.GetSystem<UiSystem>();
    }

    public void show(Vector3 pos, string str)
    {
        worldPos = pos;
        Follow();
        if (tm.Alive()) tm!.text = str;
        if (ani.Alive()) ani!.SetTrigger(showTrigger);
    }

    public override void OnFrame() => Follow();

    void Follow()
    {
        if (ui is not null && rect.Alive()) ui.PlaceAtWorld(rect!, worldPos);
    }
}
