/*
 * Sends one-shot effects to one source and runs the opening music on another, whose volume a
 * per-frame routine can bring down to silence. Starting the music cancels the fade last stored in
 * the handle; a fade left to finish stops the source itself.
 */
using System.Collections;
using SideBrawl.Engine;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Game;

/// <summary>Plays one-shot effects and the opening music; one per run of the application.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? audioFx;
    public AudioSource? opening;
    [NotContent] public float vel;

    RoutineHandle fade;

    public override void OnCreate() => KeptManager.Claim(this, ref instance);

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void playOneShot(SoundInfo? si)
    {
        if (si?.snd is null || !audioFx.Alive()) return;
        audioFx!.PlayOneShot(si.snd, si.vol);
    }

    public void playOpening()
    {
        if (!opening.Alive()) return;
        // Cancelled before the volume is restored: a fade still running would pull it down again
        // on its next step and then stop the music.
        StopRoutine(fade);
        opening!.volume = 1f;
        opening.Stop();
        opening.Play();
    }

    public void openingFade()
    {
        if (opening.Alive()) fade = StartRoutine(OnFadeOut(opening!));
    }

    IEnumerator OnFadeOut(AudioSource s)
    {
        float volume = 1f;
        while (true)
        {
            volume = Smoothing.SmoothDamp(volume, 0f, ref vel, 2f, Clock.DeltaTime);
            s.volume = volume;
            // The damped step nears zero ever more slowly, so this cut-off ends the loop.
            if (volume < 0.005f)
            {
                s.volume = 0f;
                s.Stop();
                Log.Info("오프닝 뮤직 종료");
                yield return Wait.Frame;
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}
