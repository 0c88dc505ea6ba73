namespace SideBrawl.Game;

/// <summary>
/// Plays an effect template at its object over and over, for looking at effects side by side. A copy
/// that switched itself off (a pooled kind) is switched on again; one that removed itself is copied anew.
/// </summary>
public sealed class EffectRepeater : Behaviour
{
    public SceneObject? effect;
    public float every = 1.5f;
    public float firstDelay;

    SceneObject? copy;

    public override void OnEnabled() => StartRoutine(Repeat());

    System.Collections.IEnumerator Repeat()
    {
        if (firstDelay > 0f) yield return Wait.Seconds(firstDelay);
        while (effect is not null)
        {
            if (copy.Alive() && !copy!.ActiveSelf)
            {
                copy.Transform.Position = Position;
                copy.SetActive(true);
            }
            else copy = Instantiate(effect, Position, System.Numerics.Quaternion.Identity);
            yield return Wait.Seconds(MathF.Max(every, 0.05f));
        }
    }
}
