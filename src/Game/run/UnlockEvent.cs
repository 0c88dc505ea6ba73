/*
 * Unlocks the warrior at most once: with no live data manager, or with the warrior already
 * unlocked, it returns early, so the sound and the message accompany only a real change and a
 * repeated call stays silent.
 */
namespace SideBrawl.Game;

/// <summary>What clearing an area unlocks: the second hero class.</summary>
public sealed class UnlockEvent : Behaviour
{
    public enum Type { None = 0, Warriro = 1 }

    public Type _type;
    public SoundInfo sound = new();

    public void unlock()
    {
        if (_type == Type.Warriro) unlockWarrior();
    }

    public void unlockWarrior()
    {
        var data = DataManager.instance;
        if (!data.Alive() || !data!.isLockWarrior()) return;
        data.unlockWarrior();
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
        var msg = UIManager.instance.Alive() ? UIManager.instance!.msg : null;
        if (msg.Alive()) msg!.fuckingMsg(World.Device.Text("전사 선택 가능", "Warrior Selectable"));
    }
}
