using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The hero's chain of landed hits on the heads-up display: each hit within <see cref="window"/> seconds
/// of the one before adds to the count, a later one starts it again. It shows from the second hit and
/// goes when the window has passed.
/// </summary>
public sealed class ComboCounter : Behaviour
{
    public static ComboCounter? instance;

    /// <summary>Game seconds a hit keeps the chain open.</summary>
    public float window = 1.2f;
    /// <summary>The count from which the counter shows.</summary>
    public int showFrom = 2;
    /// <summary>The plate switched on while the counter shows.</summary>
    public SceneObject? plate;
    public Text? number;
    public Text? label;
    /// <summary>Pops on every counted hit (trigger "hit").</summary>
    public Animator? pop;

    static readonly int popHit = Animator.ParameterId("hit");

    [NotContent] public int count;
    [NotContent] public float lastHit;
    int best;
    TextsWritten texts;

    public override void OnCreate()
    {
        instance = this;
        Show(false);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void hit()
    {
        float now = Clock.Time;
        count = count > 0 && now - lastHit <= window ? count + 1 : 1;
        lastHit = now;
        if (count < showFrom) return;
        Show(true);
        if (number.Alive()) number!.text = UIFormat.Plain(count);
        if (pop.Alive()) pop!.SetTrigger(popHit);
        if (count > best)
        {
            best = count;
            World.Report.Set("maxCombo", best);
        }
    }

    public override void OnFrame()
    {
        if (count > 0 && Clock.Time - lastHit > window)
        {
            count = 0;
            Show(false);
        }
        if (label.Alive() && texts.Due(World)) label!.text = World.Device.Text("연타", "HITS");
    }

    void Show(bool on)
    {
        if (plate.Alive() && plate!.ActiveSelf != on) plate.SetActive(on);
    }
}
