using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// One pooled floating text. It is an interface widget held over a world point through the main camera,
/// so it keeps its place while the camera moves; its "show" animation rises and fades a child label and
/// switches the object off at the end, which frees it for the pool. Its path starts clear of the enemy
/// bars (lifted above any it would cross) and is never let down again while it floats, so it does not jump.
/// </summary>
public sealed class TDText : Behaviour
{
    static readonly int showTrigger = Animator.ParameterId("show");

    [NotContent] public Animator? ani;
    [NotContent] public Text? tm;
    [NotContent] public Vector3 worldPos;
    /// <summary>How far the "show" animation carries the label up (canvas pixels): its whole path keeps clear of the bars.</summary>
    public float rise;

    RectTransform? rect;
    UiSystem? ui;
    float lift;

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
        lift = 0f;
        Follow();
        if (tm.Alive()) tm!.text = str;
        if (ani.Alive()) ani!.SetTrigger(showTrigger);
    }

    public override void OnFrame() => Follow();

    void Follow()
    {
        if (ui is null || !rect.Alive() || !ui.WorldToCanvas(worldPos, out var point)) return;
        var bars = HPBarManager.instance;
        if (bars.Alive())
        {
            var r = rect!.Rect;   // in its own frame: the pivot is the origin
            var box = new UiRect(point.X + r.x, point.Y + r.y + lift, r.width, r.height + rise);
            lift += bars!.clearOfBars(box).y - box.y;
        }
        rect!.SetCanvasPosition(point + new Vector2(0f, lift));
    }
}
