/*
 * Carries a hit from takeDamage to its outcome: ignored, blocked, hit points only, or a reaction
 * state. addHP changes the hit points and their displays but never the state; whoever reads CurHP
 * afterwards sends the character to Dead. Bleed therefore has to run before ChangeState, so that
 * the reaction's first step sees what is left. The routines get the hit direction in stateVector
 * and the stun's length in stateNumber. A survivor of a fall stays in its state until the clip's
 * event calls eventGetupDone.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>What a hit does to a character: block, blood, hit points, a reaction or death; revival and getting up.</summary>
public partial class Character
{
    static class HitParam
    {
        public static readonly int damage = Engine.Animation.Animator.ParameterId("damage");
        public static readonly int damageType = Engine.Animation.Animator.ParameterId("damageType");
        public static readonly int downType = Engine.Animation.Animator.ParameterId("downType");
        public static readonly int isJumpDown = Engine.Animation.Animator.ParameterId("isJumpDown");
        public static readonly int isDead = Engine.Animation.Animator.ParameterId("isDead");
        public static readonly int deadType = Engine.Animation.Animator.ParameterId("deadType");
        public static readonly int revive = Engine.Animation.Animator.ParameterId("revive");
    }

    /// <summary>
    /// Seconds counted from the latest hit, so each further hit lengthens the stagger.
    /// </summary>
    const float StaggerTime = 0.9f;
    /// <summary>
    /// Seconds on the ground before the fall is settled as death or as getting up.
    /// </summary>
    const float DownTime = 2f;
    const float JumpDownTime = 2.5f;
    /// <summary>
    /// addHP caps this at the maximum, so it fills up a character whose maximum is 1000 or less.
    /// </summary>
    const float ReviveHP = 1000f;

    public override bool takeDamage(Damage damage, Vector3 damageDir)
    {
        // False is returned only here, for a hit that is ignored. A blocked one returns true as
        // well; landedHits tells the two apart.
        if (curState == State.Dead || curState == State.Special) return false;
        if (curState == State.NoBattle || curState == State.NoBattleToBattaleTerm) SetInteger(Param.noBattleState, 0);

        // In the air there is no block roll, and a hit of any damageEffect knocks the character
        // down.
        if (curState == State.Jump || curState == State.JumpAttack)
        {
            Bleed(damage);
            // The clip cut short may never reach its handleOff event, so the flag is cleared by
            // hand; else root motion would stay on.
            if (isAI && aniEvent.Alive()) aniEvent!._handleByScript = false;
            lastDamage = Clock.Time;
            stop();
            ChangeState(State.JumpDown, damageDir);
            return true;
        }

        float r = Random.Value();
        // A block of 0.2 stops the hit for rolls below 0.2. It returns before Bleed, so no hit
        // points are lost.
        if (stats.Alive() && r < stats!.block)
        {
            PlaySound(blockSound);
            if (TDTextMananger.instance.Alive() && textPos.Alive()) TDTextMananger.instance!.show(textPos!.Transform.Position, "Block");
            if (TIFXManager.instance.Alive() && shieldPos.Alive()) TIFXManager.instance!.createBlockSpark(shieldPos!.Transform.Position);
            return true;
        }

        Bleed(damage);
        PlaySound(damageSound);

        // These characters lose hit points but keep their state, ironWill only during a spell or
        // main attack and noDown at any time. No reaction routine follows to notice a fatal hit,
        // so it is checked here.
        if (((curState == State.Spell || curState == State.MainAttack) && ironWill) || noDown)
        {
            if (CurHP > 0f) return true;
            PlaySound(deadSound);
            ChangeState(State.Dead);
            return true;
        }

        if (isAI && aniEvent.Alive()) aniEvent!._handleByScript = false;
        lastDamage = Clock.Time;
        stop();
        // effectValue changes its meaning with the effect: seconds for Stun, a factor on the push
        // for Down and Knockback.
        switch (damage.damageEffect)
        {
            case DamageEffect.Stun:
                ChangeState(State.Stun, damage.effectValue);
                return true;
            case DamageEffect.Down:
                // The push is kept level, while the state still gets the full direction, whose Y
                // selects the kind of fall.
                if (rigidBody.Alive()) rigidBody!.AddForce(new Vector3(damageDir.X, 0f, damageDir.Z) * damage.effectValue);
                ChangeState(State.Down, damageDir);
                return true;
            case DamageEffect.Knockback:
                if (rigidBody.Alive()) rigidBody!.AddForce(damageDir * damage.effectValue);
                break;
        }
        SetTrigger(HitParam.damage);
        ChangeState(State.Damage);
        return true;
    }

    /// <summary>Hits that landed (neither blocked nor ignored), so whoever struck can tell.</summary>
    [NotContent] public int landedHits;

    /// <summary>Blood at the centre, a shake on a critical hit, and the hit points.</summary>
    void Bleed(Damage damage)
    {
        landedHits++;
        if (TIFXManager.instance.Alive() && centerPos.Alive()) TIFXManager.instance!.playBlood(centerPos!.Transform.Position, bloodType);
        if (damage.isCri) Shake();
        addHP(-damage.power);
    }

    float CurHP => stats.Alive() ? stats!.curHP : 0f;

    /// <summary>
    /// Adds or, with a negative value, takes hit points, held between 0 and maxHP: 30 minus 50
    /// leaves 0. Without stats nothing happens. Callers must check for death themselves.
    /// </summary>
    public virtual void addHP(float add)
    {
        if (!stats.Alive()) return;
        float hp = stats!.curHP + add;
        if (hp > stats.maxHP) hp = stats.maxHP;
        if (hp <= 0f) hp = 0f;
        stats.curHP = hp;
        if (hpbar.Alive()) hpbar!.updateGauge(stats.maxHP, stats.curHP);
        ShowHeroHP();
        if (bulletTimeWhenDie && hp <= 0f && GameManager.instance.Alive()) GameManager.instance!.bulletTime();
    }

    /// <summary>The hero's hit points go to the heads-up display.</summary>
    protected void ShowHeroHP()
    {
        // Called for enemies too through addHP, so anyone but the player is turned away here.
        if (this is not Player || !stats.Alive()) return;
        if (UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.setHP(stats!.curHP, stats.maxHP);
    }

    protected void Shake()
    {
        if (TICam.instance.Alive()) TICam.instance!.shake();
    }

    void SetCollider(bool on)
    {
        if (damageCollider.Alive()) damageCollider!.enabled = on;
    }

    // ---- reactions ------------------------------------------------------------------------------------

    Wait? OnDamage(int step)
    {
        if (step == 0)
        {
            SetInteger(HitParam.damageType, Random.RangeInclusive(0, 1));
            SetBool(Param.isDamage, true);
            if (CurHP <= 0f)
            {
                PlaySound(deadSound);
                ChangeState(State.Dead);
                return null;
            }
            // Only on entry: further hits in the same stagger do not set the teleport off again.
            if (teleport.Alive() && myArea.Alive()) teleport!.active(myArea!.Transform.Position);
        }
        // A further hit during the stagger does not restart this routine, so a fatal one is caught here;
        // else the character would stand up again with no hit points left.
        if (CurHP <= 0f)
        {
            PlaySound(deadSound);
            ChangeState(State.Dead);
            return null;
        }
        // takeDamage renews lastDamage on each staggering hit: struck at 10.0 and again at 10.5,
        // the character recovers after 11.4.
        if (Clock.Time > lastDamage + StaggerTime)
        {
            ChangeState(State.Normal);
            return null;
        }
        return Wait.Frame;
    }

    Wait? OnDown(int step)
    {
        if (step == 0)
        {
            var damageDir = stateVector;
            // Off while the character lies down; eventGetupDone turns it on again.
            SetCollider(false);
            FaceAttacker(damageDir);
            SetBool(Param.isDown, true);
            // An upward hit gives fall 2, a downward one fall 3, and a level one either 0 or 1.
            SetInteger(HitParam.downType, damageDir.Y > 0f ? 2 : damageDir.Y < 0f ? 3 : Random.RangeInclusive(0, 1));
            PlaySound(deepDamageSound);
            // A fatal fall sheds its loot at once, but Dead follows only after the wait, so the
            // fall can play out.
            if (CurHP <= 0f) FatalFall(damageDir);
            return Wait.Seconds(DownTime);
        }
        if (CurHP <= 0f) ChangeState(State.Dead);
        else SetBool(Param.isDown, false);
        // Ends the routine without a new state: with isDown cleared, the rest is left to the getup
        // event.
        return null;
    }

    Wait? OnJumpDown(int step)
    {
        if (step == 0)
        {
            var damageDir = stateVector;
            // The hit broke off a jump, so its flags are cleared here; nothing else in this
            // routine would take them down.
            SetBool(Param.isJump, false);
            SetBool(Param.isJumpAttack, false);
            SetCollider(false);
            FaceAttacker(damageDir);
            PlaySound(deepDamageSound);
            if (CurHP <= 0f) FatalFall(damageDir);
            SetBool(HitParam.isJumpDown, true);
            return Wait.Seconds(JumpDownTime);
        }
        if (CurHP <= 0f) ChangeState(State.Dead);
        else SetBool(HitParam.isJumpDown, false);
        return null;
    }

    void FaceAttacker(Vector3 damageDir)
    {
        // damageDir points away from the attacker: a hit pushing towards +X came from the -X side,
        // so the character looks there. With X at 0 it keeps its facing.
        if (damageDir.X > 0f) look(-Vector3.UnitX);
        else if (damageDir.X < 0f) look(Vector3.UnitX);
    }

    /// <summary>The fall is fatal: the loot flies along the hit while the body goes down.</summary>
    void FatalFall(Vector3 damageDir)
    {
        PlaySound(deadSound);
        if (TIFXManager.instance.Alive() && centerPos.Alive())
        {
            var bleed = TIFXManager.instance!.createMediumBleed(Vector3.Zero, bloodType);
            if (bleed is not null)
            {
                // Parented at the body's centre, so the bleeding follows the falling body.
                bleed.SetParent(centerPos, keepWorld: false);
                bleed.Transform.LocalPosition = Vector3.Zero;
            }
        }
        DropLoot(damageDir);
        Shake();
    }

    /// <summary>Drops the character's loot at its centre; the drop table removes itself, so a later call finds none.</summary>
    protected void DropLoot(Vector3 pushDir)
    {
        var loot = Get<ItemMaker>();
        if (loot is null) return;
        loot.dropItem(centerPos.Alive() ? centerPos!.Transform.Position : Transform.Position, pushDir);
    }

    Wait? OnStun(int step)
    {
        if (step == 0)
        {
            if (CurHP <= 0f)
            {
                ChangeState(State.Dead);
                return null;
            }
            SetBool(Param.isStun, true);
            // The end is fixed on entry: a stun of 2 begun at 10 ends at 12, and further stuns do
            // not extend it.
            stateUntil = Clock.TimeExact + stateNumber;
        }
        if (Clock.TimeExact < stateUntil)
        {
            // A further stun does not restart this routine, so a fatal one is caught here, as in the stagger;
            // else the character would stand up again with no hit points left.
            if (CurHP <= 0f)
            {
                PlaySound(deadSound);
                ChangeState(State.Dead);
                return null;
            }
            return Wait.Frame;
        }
        SetBool(Param.isStun, false);
        ChangeState(State.Normal);
        return null;
    }

    public void eventGetupDone()
    {
        SetCollider(true);
        SetBool(HitParam.isDead, false);
        lookAtTarget();
        // An enemy wanders a little first instead of going straight back to deciding on an attack.
        ChangeState(isAI ? State.Patrol : State.Normal);
    }

    Wait? OnDead(int step)
    {
        if (step > 0) return null;
        SetCollider(false);
        // Death can come in the middle of a spell or attack clip, so root motion is released here
        // as well.
        if (isAI && aniEvent.Alive()) aniEvent!._handleByScript = false;
        if (hpbar.Alive()) hpbar!.destroy();
        SetInteger(HitParam.deadType, Random.RangeInclusive(0, 1));
        SetBool(HitParam.isDead, true);
        // Last, so the side's own handling finds the collider off, the bar gone and the death
        // flags set.
        OnDeath();
        return Wait.Frame;
    }

    /// <summary>What dying means for this side: an enemy leaves its corpse, the hero calls the death screen.</summary>
    protected virtual void OnDeath() { }

    Wait? OnRevive(int step)
    {
        if (step > 0) return null;
        // The hit points come back and the flags of every fall are cleared before the trigger, so
        // the animator does not get up with an old fall still set.
        addHP(ReviveHP);
        SetBool(Param.isDamage, false);
        SetBool(HitParam.isDead, false);
        SetBool(Param.isDown, false);
        SetBool(HitParam.isJumpDown, false);
        SetTrigger(HitParam.revive);
        return Wait.Frame;
    }

    /// <summary>No block, no reaction: hit points go, and at zero the character dies.</summary>
    protected void TakeUnconditional(Damage damage)
    {
        // Bypasses takeDamage and Bleed: it also works during a special, shows no blood and leaves
        // landedHits as it was.
        addHP(-damage.power);
        if (CurHP <= 0f) ChangeState(State.Dead);
    }
}
