/*
 * Clip events arrive at the public methods here, and each one checks that the character is alive
 * before passing the call to its matching method there, so states and hits stay in Character.
 * Sounds go through Play, which also needs a living SoundManager. Root motion comes in by
 * OnRootMotion and counts only while _handleByScript is on; handleOn and handleOff switch it, and
 * Character clears it when a hit or a spell's end cuts the movement off.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Game;

/// <summary>
/// Sits on the animated model and relays the clips' events to its character. While
/// <see cref="_handleByScript"/> is on, the clip's horizontal root motion moves the character.
/// </summary>
public sealed class AniEvent : Behaviour, IRootMotionReceiver
{
    public Character? master;
    public Animator? ani;
    [NotContent] public bool _handleByScript;

    public void handleOn() => _handleByScript = true;
    public void handleOff() => _handleByScript = false;

    public void getupDone() { if (master.Alive()) master!.eventGetupDone(); }

    public void stop()
    {
        if (master.Alive()) master!.stop();
    }

    public void attackStart() { if (master.Alive()) master!.eventAttackStart(); }
    public void attackStart2() { if (master.Alive()) master!.eventAttackStart2(); }
    public void attackEvent(string skillName, int index) { if (master.Alive()) master!.eventAttack(skillName, index); }
    public void attackFinish(int cur) { if (master.Alive()) master!.eventAttackFinish(cur); }
    public void dashAttackFinish() { if (master.Alive()) master!.eventDashAttackFinish(); }
    public void specialAttackFinish() { if (master.Alive()) master!.eventSpecialAttackFinish(); }
    public void kickFinish() { if (master.Alive()) master!.eventKickFinish(); }
    public void spellFinish() { if (master.Alive()) master!.eventSpellFinish(); }
    public void secFinish() { if (master.Alive()) master!.eventSecAttackFinish(); }

    /// <summary>
    /// The slam effect is optional: without an effects manager the landing sound still plays.
    /// </summary>
    public void slamDown()
    {
        if (!master.Alive()) return;
        if (TIFXManager.instance.Alive()) TIFXManager.instance!.createSlam(master!.Transform.Position);
        Play(master!.downSound);
    }

    /// <summary>
    /// The argument is read before Play can check the character, hence the null-conditional access.
    /// </summary>
    public void stepR() => Play(master?.stepRSound);
    public void stepL() => Play(master?.stepLSound);
    public void down() => Play(master?.downSound);

    /// <summary>
    /// Only X is applied: a delta of (0.2, 0.1, 0.3) moves the character 0.2 sideways and leaves
    /// height and depth alone.
    /// </summary>
    public void OnRootMotion(Vector3 delta)
    {
        if (!_handleByScript || !master.Alive()) return;
        master!.Transform.Position += new Vector3(delta.X, 0f, 0f);
    }

    void Play(SoundInfo? sound)
    {
        if (master.Alive() && SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
