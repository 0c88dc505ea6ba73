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
        var ui = UIManager.instance;
        if (ui.Alive() && ui!.msg.Alive()) ui.msg!.fuckingMsg(World.Device.IsKorean ? "전사 선택 가능" : "Warrior Selectable");
    }
}
