using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// An enemy's floating hit-point bar: hidden until its hit points change, then shown over the enemy's
/// marker for 2 s after the latest change. Expects its rectangle anchored at the centre of its canvas with
/// the pivot on its left edge, so the offset of half its width centres it on the marker. A bar that would
/// cover another one is lifted above it by the bar layer.
/// </summary>
public sealed class TIHPBar : Behaviour
{
    const float ShowSeconds = 2f;

    public Image? bg;
    public Image? gauge;
    [NotContent] public RectTransform? canvas;
    [NotContent] public RectTransform? rectTransform;
    [NotContent] public Vector2 offset;
    [NotContent] public float originalWidth;
    [NotContent] public float lastShow;
    [NotContent] public Transform? target;
    [NotContent] public RoutineHandle cur;

    RenderRegistry? cameras;
    Vector2 size;

    public void init(RectTransform cv, SceneObject? targetObj)
    {
        rectTransform = Get<RectTransform>();
        Owner.SetParent(cv.Owner, keepWorld: false);
        Transform.LocalScale = Vector3.One;
        canvas = cv;
        size = rectTransform?.Size ?? Vector2.Zero;
        offset = new Vector2(size.X * 0.5f, 0f);
        originalWidth = gauge.Alive() && gauge!.RectTransform is { } g ? g.Size.X : 0f;
        Show(false);
        target = targetObj?.Transform;
        cameras = World.GetSystem<RenderRegistry>();
    }

    public void updateGauge(float m, float c)
    {
        Show(true);
        if (c <= 0f)
        {
            destroy();
            return;
        }
        if (gauge.Alive() && gauge!.RectTransform is { } g)
            g.SetSize(new Vector2(m > 0f ? c / m * originalWidth : 0f, g.Size.Y));
        lastShow = Clock.Time;
        if (!cur.IsRunning) cur = StartRoutine(OnUpdate());
    }

    public void destroy()
    {
        StopRoutine(cur);
        cur = default;
        World.Destroy(Owner);
    }

    IEnumerator OnUpdate()
    {
        while (target is not null && target.Owner.Alive())
        {
            Place();
            if (Clock.Time > lastShow + ShowSeconds) break;
            yield return Wait.Frame;
        }
        Show(false);
        cur = default;
    }

    /// <summary>Canvas-centred coordinates of the marker, less half the bar's width.</summary>
    void Place()
    {
        var camera = cameras?.MainCamera;
        if (camera is null || !canvas.Alive() || !rectTransform.Alive()) return;
        var v = camera.WorldToViewport(target!.Position);
        var layer = canvas!.Size;
        var at = new Vector2(v.X * layer.X - layer.X * 0.5f, v.Y * layer.Y - layer.Y * 0.5f) - offset;
        var bars = HPBarManager.instance;
        if (bars.Alive())
        {
            var natural = new UiRect(at.X + layer.X * 0.5f, at.Y + layer.Y * 0.5f - size.Y * 0.5f, size.X, size.Y);
            at.Y += bars!.placeBar(natural).y - natural.y;
        }
        rectTransform!.anchoredPosition = at;
    }

    void Show(bool on)
    {
        if (bg.Alive()) bg!.Enabled = on;
        if (gauge.Alive()) gauge!.Enabled = on;
    }
}
