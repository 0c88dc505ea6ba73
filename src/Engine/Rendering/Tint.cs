namespace SideBrawl.Engine.Rendering;

/// <summary>
/// Shades every primitive under its object: a steady blend toward <see cref="color"/> (a body greying) and,
/// over it, a short flash that fades out frame by frame (a hit). Only what is drawn changes; the primitives
/// keep their own colours.
/// </summary>
public sealed class Tint : Behaviour
{
    /// <summary>The steady blend: its colour and how far toward it, 0..1. Call <see cref="Refresh"/> after taking up new parts.</summary>
    public Color color = Color.White;
    public float amount;

    Color flashColor;
    float flashAmount;
    int flashStart, flashFrames;
    [ThreadStatic] static List<Primitive>? scratch;

    /// <summary>The tint on <paramref name="obj"/>, added if it has none.</summary>
    public static Tint On(SceneObject obj) => obj.Get<Tint>() ?? obj.AddComponent<Tint>();

    public override void OnCreate() => Refresh();

    /// <summary>
    /// Marks the primitives under the object now as its own, switched off ones too (equipment not yet worn), so
    /// parts taken up since (a weapon put in the hand) are shaded as well.
    /// </summary>
    public void Refresh()
    {
        // One scratch list for every tint: a body of parts would otherwise keep a list of its own for nothing.
        var found = scratch ??= new List<Primitive>(128);
        found.Clear();
        Owner.GetAllInChildren(found, includeInactive: true);
        for (int i = 0; i < found.Count; i++) found[i].tint = this;
        found.Clear();
    }

    /// <summary>Blends to <paramref name="to"/> by <paramref name="amount"/> at once, then fades to nothing over <paramref name="frames"/> frames.</summary>
    public void Flash(Color to, float amount, int frames)
    {
        if (frames <= 0 || amount <= 0f) return;
        Refresh();   // the hand may hold another weapon than at creation
        flashColor = to;
        flashAmount = Math.Clamp(amount, 0f, 1f);
        flashStart = World.Clock.FrameCount;
        flashFrames = frames;
    }

    /// <summary>How far the flash shows on the current frame: full on the frame it was asked, gone after its frames.</summary>
    public float FlashNow
    {
        get
        {
            if (flashFrames <= 0) return 0f;
            int age = World.Clock.FrameCount - flashStart;
            if (age < 0 || age >= flashFrames) return 0f;
            return flashAmount * (1f - (float)age / flashFrames);
        }
    }

    /// <summary>
    /// The colour and unlit share a primitive is drawn with. A flash also lights the primitive up, so a white
    /// flash reads as white on the shaded side too.
    /// </summary>
    public void Shade(ref Color baseColor, ref float unlit)
    {
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        float alpha = baseColor.a;
        if (amount > 0f) baseColor = Color.Lerp(baseColor, color, amount);
        float f = FlashNow;
        if (f > 0f)
        {
            baseColor = Color.Lerp(baseColor, flashColor, f);
            unlit += (1f - unlit) * f;
        }
        baseColor.a = alpha;
    }
}
