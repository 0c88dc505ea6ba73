/*
 * Turns attack commands into states, and the clips' events into hits. A command checks the current
 * state and calls ChangeState; the new state's routine sets its animator parameters on step 0 and
 * does nothing on later steps, so from there the clip carries the move. Its events come back
 * through AniEvent: eventAttack spawns what one hit moment holds, and a finish event chooses the
 * next state. The combo lives in attackIndex, shared by attackCommand, OnMainAttack and
 * eventAttackFinish: 0 means no swing is asked for, a higher number is the swing to reach.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>Attack commands, combos and the animation events that turn them into hits.</summary>
public partial class Character
{
    /// <summary>
    /// Seconds an enemy must wait after a finished combo, counted from lastAttack; an attack asked
    /// for sooner becomes a step back.
    /// </summary>
    const float ComboRestTime = 1.2f;
    /// <summary>
    /// Share of the maximum, not of what is left: with 200 at most, a special costs 20 hit points.
    /// </summary>
    const float SpecialCostShare = 0.1f;

    /// <summary>The hit moment (0 first) of the attack event last sent: the swing of a combo its blows belong to.</summary>
    [NotContent] public int hitMoment;

    /// <summary>
    /// Degrees of the extra volumes only. The middle one is shot separately, so three ways means
    /// -20, 0 and 20.
    /// </summary>
    static readonly int[] fanOf3 = { -20, 20 };
    static readonly int[] fanOf5 = { -40, -20, 20, 40 };

    // ---- commands ------------------------------------------------------------------------------------

    public void attackCommand()
    {
        switch (curState)
        {
            // GoToTargetNear is accepted because an enemy attacks straight out of its approach,
            // while still in that state.
            case State.Normal or State.MainAttack or State.GoToTargetNear:
                if (isAI && Clock.Time < lastAttack + ComboRestTime)
                {
                    ChangeState(State.Backward);
                    return;
                }
                // The first swing is left at 0 here, as OnMainAttack raises it to 1 on entry.
                if (attackIndex == 0)
                {
                    stop();
                    ChangeState(State.MainAttack);
                }
                else if (attackIndex < maxCombo)
                {
                    // A further press during a swing only asks for more; eventAttackFinish decides
                    // what becomes of it when the swing ends.
                    attackIndex += 1;
                    SetInteger(Param.attackIndex, attackIndex);
                }
                break;
            case State.Run:
                ChangeState(State.DashAttack);   // no stop: the run's momentum carries into the dash attack
                break;
            case State.Jump:
                ChangeState(State.JumpAttack);
                break;
            default:
                Refused(Command.Attack, default);
                break;
        }
    }

    public void specialCommand()
    {
        if (ani.Alive() && ani!.CurrentStateId == SpecialState) return;
        // Damage is allowed, so a special can break out of a stagger. Once in Special, takeDamage
        // ignores hits.
        if (curState != State.Normal && curState != State.MainAttack && curState != State.Damage)
        {
            Refused(Command.Special, default);
            return;
        }
        if (!stats.Alive()) return;
        float cost = stats!.maxHP * SpecialCostShare;
        // The cost may not kill: with a maximum of 100, 10 hit points are too few, while 11 leave
        // 1.
        if (stats.curHP - cost <= 0f) return;
        stats.curHP = stats.curHP - cost;
        // The hit points were written directly rather than through addHP, so the display has to be
        // told here.
        ShowHeroHP();
        stop();
        ChangeState(State.Special);
    }

    public void secWeaponCommand()
    {
        // The count is only checked here. Arrows are taken in eventAttack, when the shot is really
        // made.
        if (secondWeaponCount <= 0) return;
        if (curState != State.Normal)
        {
            Refused(Command.SecWeapon, default);
            return;
        }
        if (!ani.Alive()) return;
        // Normal alone is not enough: the animator must also show idle or walk, so a clip still
        // playing from an earlier move holds the shot back.
        var shown = ani!.CurrentStateId;
        if (shown != IdleState && shown != WalkState) return;
        stop();
        ChangeState(State.SecAttack);
    }

    public void addSecWeaponCount(int a)
    {
        int count = secondWeaponCount + a;
        // Keeps the count within 0 to 99: 95 plus 10 gives 99, and taking one from 0 leaves 0.
        secondWeaponCount = count >= 100 ? 99 : count < 0 ? 0 : count;
        if (this is Player && UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.updateArrowCount();
    }

    /// <summary>
    /// With no weapon the arm length alone is the reach. The enemy's decision and its approach both
    /// measure against this.
    /// </summary>
    public float getTotalRange() => (stats.Alive() && stats!.curWeapon.Alive() ? stats.curWeapon!.range : 0f) + armLength;

    /// <summary>
    /// Picks one castable spell at random in two passes: the first counts those off cooldown and in
    /// range, the second walks to the drawn one. With A and C ready and a pick of 1, A lowers the
    /// pick to 0 and C is cast. Both passes use the same time and the same test, so they agree on
    /// what is ready. True means the state has already changed to Spell.
    /// </summary>
    public bool checkSpell(float targetDistance)
    {
        if (spellInfo.Count == 0) return false;
        float now = Clock.Time;
        int ready = 0;
        foreach (var s in spellInfo)
            if (now > s.lastUse + s.coolTime && targetDistance < s.spellRange) ready++;
        if (ready == 0) return false;
        int pick = Random.Range(0, ready);
        foreach (var s in spellInfo)
        {
            if (!(now > s.lastUse + s.coolTime && targetDistance < s.spellRange)) continue;
            if (pick-- > 0) continue;
            // The cooldown starts with the cast, and is stamped on the list's own entry; the state
            // works on a copy.
            s.lastUse = now;
            ChangeState(State.Spell, s.Copy());
            return true;
        }
        return false;
    }

    // ---- state routines --------------------------------------------------------------------------------

    Wait? OnMainAttack(int step)
    {
        if (step > 0) return null;
        attackIndex += 1;
        SetBool(Param.isAttack, true);
        SetInteger(Param.attackIndex, attackIndex);
        return Wait.Frame;
    }

    Wait? OnDashAttack(int step)
    {
        if (step > 0) return null;
        SetBool(Param.isDashAttack, true);
        return Wait.Frame;
    }

    Wait? OnJumpAttack(int step)
    {
        if (step > 0) return null;
        // The state is already JumpAttack by now, so the animator's speed parameter is what still
        // tells a running jump from a standing one.
        bool fromRun = ani.Alive() && ani!.GetInteger(Param.speed) >= 2;
        SetBool(fromRun ? Param.isDashJumpAttack : Param.isJumpAttack, true);
        return Wait.Frame;
    }

    Wait? OnSpecial(int step)
    {
        if (step > 0) return null;
        SetBool(Param.special, true);
        return Wait.Frame;
    }

    Wait? OnSecAttack(int step)
    {
        if (step > 0) return null;
        showWeapon(false, true, false);
        SetBool(Param.isSecAttack, true);
        return Wait.Frame;
    }

    Wait? OnKick(int step)
    {
        if (step > 0) return null;
        SetBool(Param.isKick, true);
        return Wait.Frame;
    }

    /// <summary>
    /// Needs the spell that checkSpell hands to ChangeState. A spell without a trigger name sets
    /// isSpell alone.
    /// </summary>
    Wait? OnSpell(int step)
    {
        if (step > 0) return null;
        SetBool(Param.isSpell, true);
        if (ani.Alive() && stateSpell!.triggerName.Length > 0) ani!.SetTrigger(stateSpell.triggerName);
        return Wait.Frame;
    }

    // ---- animation events -------------------------------------------------------------------------------

    public void eventAttackStart()
    {
        if (stats.Alive() && stats!.curWeapon.Alive()) stats.curWeapon!.attackStart();
    }

    public void eventAttackStart2()
    {
        if (stats.Alive() && stats!.curWeapon.Alive()) stats.curWeapon!.attackStart2();
    }

    public void eventAttack(string skillName, int eventIndex)
    {
        SkillInfo? skill = null;
        foreach (var s in skillInfo)
            if (s.skillName == skillName) { skill = s; break; }
        // An unknown skill name is passed over silently, while a bad index in a known skill is
        // logged. Either way nothing is spawned.
        if (skill is null) return;
        if (eventIndex < 0 || eventIndex >= skill.skillEvent.Count)
        {
            Log.Warn($"'{Owner.Name}': skill '{skillName}' has no hit moment {eventIndex}.");
            return;
        }
        var weapon = stats.Alive() ? stats!.curWeapon : null;
        // Without a weapon the whole moment is dropped, its effects, sound and shake included.
        if (!weapon.Alive()) return;
        var moment = skill.skillEvent[eventIndex];
        hitMoment = eventIndex;

        foreach (var info in moment.damageInfo)
        {
            float power = 0f;
            bool critical = false;
            if (moment.weaponIndex == 0 && stats.Alive())
            {
                // Rolled once per DamageInfo, so all shots of a fan share the result. A critical
                // of 0.25 succeeds for rolls below 0.25; skillPower 1.5 with power 20 then gives
                // 60 instead of 30.
                float r = Random.Value();
                critical = stats!.critical > r;
                power = info.skillPower * stats.power * (critical ? 2f : 1f);
            }
            else if (moment.weaponIndex == 1 && stats.Alive())
            {
                power = stats!.secWeaponPower;
                // One arrow goes per DamageInfo entry, however wide its fan: a way of 5 shoots
                // five volumes and takes one.
                addSecWeaponCount(-1);
            }

            var hit = new Damage
            {
                damageType = info.damageType, power = power, damageEffect = info.damageEffect,
                effectValue = info.effectValue, isPierce = info.isPierce, isCri = critical,
            };
            var dir = new Vector3(eyeDir.X, info.damageYForce, 0f);
            Shoot(weapon!, info, hit, dir);
            var fan = info.way == 3 ? fanOf3 : info.way == 5 ? fanOf5 : null;
            if (fan is null) continue;
            // Turning about the Y axis keeps the upward part of the direction: (1, y, 0) turned by
            // 20 degrees becomes about (0.94, y, -0.34).
            foreach (var degrees in fan)
                Shoot(weapon!, info, hit, Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad)));
        }

        foreach (var fx in moment.fxInfo)
        {
            if (fx.fx is null || !fx.fxPos.Alive()) continue;
            var spawned = World.Instantiate(fx.fx, fx.fxPos!.Transform.Position, Quaternion.Identity);
            var p = spawned.Transform.Position;
            // yLimit is a lowest height: an effect spawned at 0.2 with a limit of 0.5 is lifted to
            // 0.5. A child effect is then set exactly on fxPos, whatever the limit.
            if (p.Y < fx.yLimit) spawned.Transform.Position = new Vector3(p.X, fx.yLimit, p.Z);
            if (fx.isChild)
            {
                spawned.SetParent(fx.fxPos, keepWorld: false);
                spawned.Transform.LocalPosition = Vector3.Zero;
                spawned.Transform.LocalRotation = Quaternion.Identity;
            }
        }

        PlaySound(moment.soundInfo);
        if (moment.isCamRumble && TICam.instance.Alive()) TICam.instance!.shake();
    }

    void Shoot(WeaponBase weapon, DamageInfo info, Damage hit, Vector3 dir) =>
        weapon.createAttackObject(info.attackObj, info.attackPos, armLength, info.range, info.isChild,
            info.attackPosYOffset, info.speed, info.life, hit, dir);

    /// <summary>
    /// curLimit is the number of the swing now ending. The combo goes on while attackIndex is above
    /// it, and otherwise falls back to 0 and ends.
    /// </summary>
    public void eventAttackFinish(int curLimit)
    {
        if (curState != State.MainAttack) return;
        // An enemy chooses its combo length once, as the first swing ends. A Normal one draws 1 to
        // maxCombo in 65% of cases and else stops; a High one with maxCombo 3 goes for 2 or 3.
        if (isAI && attackIndex == 1)
        {
            switch (aggressive)
            {
                case Aggressive.Normal:
                    if (Random.Value() < 0.65f) attackIndex = Random.RangeInclusive(1, maxCombo);
                    break;
                case Aggressive.High when maxCombo >= 2:
                    attackIndex = Random.Value() < 0.3f ? maxCombo - 1 : maxCombo;
                    break;
            }
        }
        if (attackIndex > curLimit)
        {
            // Three quick presses in swing 1 may have raised the index to 4; it is cut to 2 here.
            // An enemy's chosen length is kept, or its combo would be shortened.
            if (!isAI) attackIndex = curLimit + 1;   // at most one step is buffered
            if (maxCombo <= curLimit) attackIndex = 0;
        }
        else
        {
            attackIndex = 0;
        }
        SetInteger(Param.attackIndex, attackIndex);
        if (attackIndex != 0) return;
        // The rest that attackCommand checks is counted from the end of the combo, not from its
        // start.
        lastAttack = Clock.Time;
        if (isAI) ChangeState(State.Stop, 0.3f);
        else ChangeState(State.Normal);
    }

    // A finish event ends only its own move. A move cut short by a hit can still raise it as its clip fades
    // out, and it would pull the character out of the stagger or fall (one emptied by the hit then fought on
    // with no hit points).
    public void eventDashAttackFinish() { if (curState == State.DashAttack) ChangeState(State.Normal); }
    public void eventSpecialAttackFinish() { if (curState == State.Special) ChangeState(State.Normal); }
    public void eventKickFinish() { if (curState == State.Kick) ChangeState(State.Backward); }
    public void eventSecAttackFinish() { if (curState == State.SecAttack) ChangeState(State.Normal); }

    public void eventSpellFinish()
    {
        if (curState != State.Spell) return;
        // Root motion must not outlast the spell, or later clips would go on pushing the
        // character.
        if (aniEvent.Alive()) aniEvent!._handleByScript = false;
        ChangeState(State.Stop, restTime);
    }
}
