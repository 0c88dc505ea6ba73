/*
 * Runs the ending as one timed routine, started on the first frame after the card's texts are set.
 * It drives the walker to the throne with smoothed movement, then hides each jump of camera or
 * knight behind a fade. Missing scene references are skipped, so the sequence still reaches its
 * last step. That step shows the button; the scene change itself waits for a separate call to
 * goghome.
 */
using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The ending: the knight walks the hall to the throne, the picture fades, he stands at its foot, fades
/// again and sits; the title sounds and a button leads home.
/// </summary>
public sealed class EndScene : Behaviour
{
    const float WalkSmoothing = 6f, ArriveDistance = 2f;

    public SceneObject? cam;
    public SceneObject? pos2;
    public SceneObject? pos3;
    public SceneObject? stopPos;
    public SceneObject? thronePos;
    public SceneObject? knight;
    public SceneObject? knight2;
    public SceneObject? particle1;
    public SceneObject? particle2;
    public Animator? ani;
    public PanelFade? fade;
    public SoundInfo? stopsound;
    public SoundInfo? sitsound;
    public SoundInfo? titlesound;
    public SceneObject? button;
    /// <summary>
    /// SmoothDamp's running velocity, kept between frames; resetting it during the walk would make
    /// the knight lose his pace.
    /// </summary>
    [NotContent] public Vector3 vel;
    /// <summary>The closing card's words, written when the scene opens.</summary>
    public Text? title;
    public Text? subtitle;
    public Text? homeLabel;

    static readonly int walkId = Animator.ParameterId("walk");
    static readonly int idleId = Animator.ParameterId("idle");

    public override void OnCreate()
    {
        var d = World.Device;
        if (title.Alive()) title!.text = d.Text("끝", "THE END");
        if (subtitle.Alive()) subtitle!.text = d.Text("거리는 조용해졌고, 기사는 왕좌에 올랐다", "The streets are quiet, and the knight takes the throne");
        if (homeLabel.Alive()) homeLabel!.text = d.Text("처음으로", "TO THE TITLE");
    }

    public override void OnFirstFrame() => StartRoutine(OnEnding());

    IEnumerator OnEnding()
    {
        yield return Wait.Seconds(4f);

        if (ani.Alive()) ani!.SetTrigger(walkId);
        // If the knight or the throne is missing, the loop ends without the fade-out or its
        // three-second wait, and the stop sound follows directly.
        while (knight.Alive() && thronePos.Alive())
        {
            var walker = knight!.Transform;
            var goal = thronePos!.Transform.Position;
            walker.Position = Smoothing.SmoothDamp(walker.Position, goal, ref vel, WalkSmoothing, Clock.DeltaTime);
            // Smoothed movement slows as it nears the goal, so arrival counts from within 2 units
            // instead of on exact contact.
            if (Vector3.Distance(walker.Position, goal) < ArriveDistance)
            {
                // This fade uses the time already set on the panel. The position is no longer
                // updated during the wait, while the idle trigger comes only after it.
                if (fade.Alive()) fade!.fadeout(false);
                yield return Wait.Seconds(3f);
                break;
            }
            yield return Wait.Frame;
        }

        if (ani.Alive()) ani!.SetTrigger(idleId);
        Play(stopsound);
        yield return Wait.Seconds(1f);

        Fade(2.5f, fadeIn: true);
        // No yield separates the fade-in from this jump and the camera move, so all three happen
        // in the same step.
        if (knight.Alive() && stopPos.Alive()) knight!.Transform.Position = stopPos!.Transform.Position;
        Mount(pos2);
        yield return Wait.Seconds(5f);

        Fade(0.7f, fadeIn: false);
        yield return Wait.Seconds(4f);

        Play(sitsound);
        Fade(2f, fadeIn: true);
        Mount(pos3);
        // The seated pose is a second object: the walker is switched off as knight2 is switched
        // on, so only one shows.
        if (knight.Alive()) knight!.SetActive(false);
        if (knight2.Alive()) knight2!.SetActive(true);
        if (particle1.Alive()) particle1!.SetActive(false);
        if (particle2.Alive()) particle2!.SetActive(true);
        yield return Wait.Seconds(4f);

        yield return Wait.Seconds(1f);

        Play(titlesound);
        yield return Wait.Seconds(5f);

        // After arrival at the throne the waits add up to 3 + 1 + 5 + 4 + 4 + 1 + 5 = 23 seconds
        // before the button appears.
        if (button.Alive()) button!.SetActive(true);
    }

    public void goghome() => World.LoadScene(First.TitleScene);

    void Mount(SceneObject? mount)
    {
        if (!cam.Alive() || !mount.Alive()) return;
        var t = cam!.Transform;
        // Parent first, since the zeroed position and rotation are relative to the mount; the
        // camera then takes the mount's exact place and facing.
        t.SetParent(mount!.Transform, keepWorld: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }

    void Fade(float time, bool fadeIn)
    {
        if (!fade.Alive()) return;
        fade!.fadeTime = time;
        if (fadeIn) fade.fadein(false);
        else fade.fadeout(false);
    }

    static void Play(SoundInfo? sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
