namespace SideBrawl.Game;

/// <summary>The ending's walking knight: his walk's heel events play the footsteps.</summary>
public sealed class EndKnight : Behaviour
{
    public SoundInfo? l;
    public SoundInfo? r;

    public void stepL() => Play(l);

    public void stepR() => Play(r);

    static void Play(SoundInfo? sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
