using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The play scene's layer of enemy bars. It keeps them apart: each bar placed in a frame is lifted clear of
/// the ones placed before it (two foes side by side stack their bars), and a floating text asks to be lifted
/// clear of every bar, so "Block" never covers one. Rectangles are in the layer's own coordinates, which are
/// the canvas's (the layer covers it), origin bottom left.
/// </summary>
public sealed class HPBarManager : Behaviour
{
    public static HPBarManager? instance;

    /// <summary>Space kept between two bars, and between a bar and a text, in canvas pixels.</summary>
    public float gap = 3f;

    readonly List<UiRect> placed = new();
    int placedFrame = -1;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Where a bar that would sit at <paramref name="natural"/> goes, clear of the bars placed this frame.</summary>
    public UiRect placeBar(UiRect natural)
    {
        if (placedFrame != Clock.FrameCount)
        {
            placed.Clear();
            placedFrame = Clock.FrameCount;
        }
        var rect = LiftClear(natural);
        placed.Add(rect);
        return rect;
    }

    /// <summary>
    /// A box lifted clear of the bars shown now. Texts follow their points before the bars do, so the bars of
    /// the frame before count too.
    /// </summary>
    public UiRect clearOfBars(UiRect box) => placedFrame >= Clock.FrameCount - 1 ? LiftClear(box) : box;

    UiRect LiftClear(UiRect box)
    {
        // Each lift sets the box on the bar it met; as many passes as bars settle any stack.
        for (int pass = 0; pass <= placed.Count; pass++)
        {
            bool moved = false;
            for (int i = 0; i < placed.Count; i++)
            {
                var bar = placed[i];
                if (box.Right <= bar.Left || box.Left >= bar.Right) continue;
                if (box.Bottom >= bar.Top + gap || box.Top + gap <= bar.Bottom) continue;
                box.y = bar.Top + gap;
                moved = true;
            }
            if (!moved) break;
        }
        return box;
    }
}
