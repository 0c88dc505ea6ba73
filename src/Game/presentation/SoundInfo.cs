using SideBrawl.Engine.Audio;

namespace SideBrawl.Game;

/// <summary>A sound as the game names it: a clip (or none) and the volume of its one-shot. Read only, so copies share it.</summary>
[SharedByCopies]
public sealed class SoundInfo
{
    public AudioClip? snd;
    public float vol = 1f;
}
