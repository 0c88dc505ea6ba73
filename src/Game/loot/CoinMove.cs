using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// A coin that flies from a picked-up gold pickup to the gold counter, which it redraws on arrival.
/// It lives in the coin pool of the interface; hidden means free.
/// </summary>
public sealed class CoinMove : Behaviour
{
    const float Speed = 3000f;

    [NotContent] public RectTransform? canvas;
    [NotContent] public RectTransform? rt;
    [NotContent] public Vector2 offset;
    [NotContent] public Vector2 targetPos;

    bool ready, flying;

    public override void OnFirstFrame()
    {
        Ready();
        // The pool is placed switched on so the coins measure themselves; one asked to fly already stays.
        if (!flying) Owner.SetActive(false);
    }

    public void move(Vector3 worldPos, Vector2 target)
    {
        Ready();
        var camera = World.GetSystem<RenderRegistry>()?.MainCamera;
        if (camera is not null && canvas.Alive() && rt.Alive())
        {
            var v = camera.WorldToViewport(worldPos);
            var size = canvas!.Size;
            rt!.anchoredPosition = new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f) - offset;
        }
        targetPos = target;
        flying = true;
        StartRoutine(OnMove());
    }

    /// <summary>A coin asked to fly before its first frame measures itself then.</summary>
    void Ready()
    {
        if (ready) return;
        ready = true;
        rt = Get<RectTransform>();
        canvas = Owner.Parent?.Get<RectTransform>();
        offset = new Vector2((rt?.Size.X ?? 0f) * 0.5f, 0f);
    }

    IEnumerator OnMove()
    {
        while (rt.Alive())
        {
            rt!.anchoredPosition = MoveTowards(rt.anchoredPosition, targetPos, Speed * Clock.DeltaTime);
            if (Vector2.Distance(rt.anchoredPosition, targetPos) < 1f) break;
            yield return Wait.Frame;
        }
        flying = false;
        Owner.SetActive(false);
        if (UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.updateGold();
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
