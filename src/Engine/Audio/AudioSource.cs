namespace SideBrawl.Engine.Audio;

/// <summary>Which of the mixer's volume controls a source answers to.</summary>
public enum AudioChannel { Music, Effects }

/// <summary>
/// Plays a clip on its object, and any number of overlapping one-shots. Sound runs on the mixer's
/// clock, not the game's: pausing the game (time scale 0) does not pause it. A source that is switched
/// off or destroyed falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>0..1, applied live: changing it while playing fades the sound.</summary>
    public float volume = 1f;
    public bool loop;
    /// <summary>Starts the clip when the source comes to life, and again each time it is switched back on (pooled effects).</summary>
    public bool playOnCreate;
    public AudioChannel channel = AudioChannel.Effects;

    // Playback of the main clip; touched only on the thread that steps the world and renders the mix.
    internal AudioSystem? Mixer;
    internal AudioClip? PlayingClip;
    internal int PlayFrame;
    internal float Gain;
    internal bool Playing;

    /// <summary>Whether the main clip (started by <see cref="Play"/>) is sounding; one-shots do not count.</summary>
    public bool IsPlaying => Playing;

    /// <summary>How far into the main clip playback is, in seconds.</summary>
    public float PlaybackTime => Playing ? PlayFrame / (float)AudioClip.SampleRate : 0f;

    public override void OnEnabled()
    {
        if (playOnCreate) Play();
    }

    public override void OnDisabled() => Stop();

    /// <summary>Starts <see cref="clip"/> from its beginning; a playing clip restarts.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (Playing) Mixer?.FadeOutMain(this);
        if (clip is null) { Playing = false; return; }
        PlayingClip = clip;
        PlayFrame = 0;
        Gain = Mixer?.GainOf(this, 1f) ?? 0f;
        Playing = true;
    }

    /// <summary>Stops the main clip and this source's one-shots, with a few milliseconds' fade so nothing clicks.</summary>
    public void Stop()
    {
        if (Playing) Mixer?.FadeOutMain(this);
        Playing = false;
        PlayingClip = null;
        Mixer?.StopOneShots(this);
    }

    /// <summary>Plays a clip once over whatever else is playing. A null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || !IsActiveAndEnabled) return;
        Mixer?.StartOneShot(this, shot, volumeScale);
    }
}
