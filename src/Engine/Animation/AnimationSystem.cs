using System.Numerics;

namespace SideBrawl.Engine.Animation;

/// <summary>Receives the root-motion delta of the animator on the same object, in world space, once per update.</summary>
public interface IRootMotionReceiver
{
    void OnRootMotion(Vector3 delta);
}

/// <summary>
/// Advances every active animator in frame step 4, in the order they were added. An animator that
/// comes or goes during the update (an event spawning or destroying one) takes effect next frame.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    readonly List<Animator> animators = new();
    readonly HashSet<(object, string)> warned = new();
    readonly HashSet<(object, int)> warnedIds = new();
    bool updating;
    int removedDuringUpdate;

    public IReadOnlyList<Animator> Animators => animators;

    public override void ComponentAdded(Component component)
    {
        if (component is Animator a)
        {
            if (!animators.Contains(a)) animators.Add(a);
            a.System = this;
        }
        else if (component is Behaviour && component.IsAttached) TellAnimatorOf(component.Owner);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is Animator a)
        {
            a.ReleaseTables();
            int i = animators.IndexOf(a);
            if (i < 0) return;
            if (updating) { animators[i] = null!; removedDuringUpdate++; }
            else animators.RemoveAt(i);
        }
        else if (component is Behaviour && component.IsAttached) TellAnimatorOf(component.Owner);
    }

    static void TellAnimatorOf(SceneObject owner)
    {
        var list = owner.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Animator a) a.ForgetEventTargets();
    }

    public override void AnimationUpdate(float dt)
    {
        updating = true;
        int count = animators.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var a = animators[i];
                if (a is null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
                try { a.Tick(dt); }
                catch (Exception e) { World.ReportException(a, "animation", e); }
            }
        }
        finally
        {
            updating = false;
            if (removedDuringUpdate > 0)
            {
                animators.RemoveAll(static a => a is null);
                removedDuringUpdate = 0;
            }
        }
    }

    /// <summary>True the first time a (source, what) pair is asked about: warn then, and stay quiet after.</summary>
    internal bool FirstTime(object source, string what) => warned.Add((source, what));

    internal bool FirstTime(object source, int what) => warnedIds.Add((source, what));
}
