/*
 * Play sets the volume and starts the source; stop only launches a routine that eases the volume
 * down frame by frame, then halts the source.
 */
using System.Collections;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Game;

/// <summary>An area's fight music: starts at entry, fades out when the area is cleared.</summary>
public sealed class AreaBgmPlayer : Behaviour
{
    public AudioSource? aus;
    public float startVolume = 1f;
    [NotContent] public float vel;

    public void play()
    {
        if (!aus.Alive()) return;
        aus!.volume = startVolume;
        aus.Play();
    }

    public void stop() => StartRoutine(OnStop());

    IEnumerator OnStop()
    {
        // The fade tracks its own level instead of reading the source, so the loop still ends if
        // the source disappears midway.
        float volume = startVolume;
        while (true)
        {
            volume = Smoothing.SmoothDamp(volume, 0f, ref vel, 1f, Clock.DeltaTime);
            if (aus.Alive()) aus!.volume = volume;
            if (volume < 0.005f)
            {
                if (aus.Alive())
                {
                    aus!.volume = 0f;
                    aus.Stop();
                }
                yield return Wait.Frame;
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}
