using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// The one actor type: the hero and every enemy. Everything a character does is driven by
/// <see cref="curState"/> and the one step routine that belongs to it.
/// </summary>
public partial class Character : Base
{
    public enum Weight { Light = 0, Normal = 1, Heavy = 2 }
    public enum RangeType { Melee = 0, Range = 1 }
    public enum Aggressive { Normal = 0, High = 1, Random = 2 }
    public enum NoBattleState { Idle = 0, Sleep = 1, Sit = 2, Talk1 = 3, Talk2 = 4, Talk3 = 5 }

    public enum State
    {
        None = 0, Normal = 1, Run = 2, MainAttack = 3, SecAttack = 4, Jump = 5, JumpAttack = 6, DashAttack = 7,
        Damage = 8, Down = 9, JumpDown = 10, Stop = 11, Stun = 12, GoToTargetNear = 13, Backward = 14,
        Patrol = 15, Goto = 16, Dead = 17, NoBattle = 18, NoBattleToBattaleTerm = 19, Special = 20, Kick = 21,
        Spell = 22, Revive = 23,
    }

    [NotContent] public Animator? ani;
    [NotContent] public AniEvent? aniEvent;
    [NotContent] public Rigidbody? rigidBody;
    [NotContent] public CapsuleCollider? damageCollider;
    public SceneObject? mesh;
    [NotContent] public TIHPBar? hpbar;
    public SceneObject? hpPos;
    public SceneObject? textPos;
    public List<SceneObject> mainWeapons = new();
    public List<SceneObject> secondWeapons = new();
    public List<SceneObject> shields = new();
    [NotContent] public bool isAI;
    public Weight physique;
    public Aggressive aggressive;
    public RangeType rangeType;
    [NotContent] public State curState;
    [NotContent] public Stats? stats;
    public SceneObject? rightHand;
    public SceneObject? leftHand;
    public SceneObject? shieldPos;
    [NotContent] public Area? myArea;
    public NoBattleState noBattleState;
    public Vector3 eyeDir = Vector3.UnitX;
    [NotContent] public Vector3 moveDir;
    public float jumpForce = 200f;
    public float dashJumpForce = 250f;
    [NotContent] public float lastJump;
    public MaskedBool enableJump;
    public MaskedBool enableKick;
    public MaskedBool ironWill;
    [NotContent] public SceneObject? target;
    public MaskedInt maxCombo = 3;
    [NotContent] public MaskedInt attackIndex;
    public MaskedFloat armLength;
    public MaskedInt secondWeaponCount = 10;
    public float restTime = 1f;
    [NotContent] public float lastAttack;
    public List<SkillInfo> skillInfo = new();
    public List<SpellInfo> spellInfo = new();
    [NotContent] public Teleport? teleport;
    public bool bulletTimeWhenDie;
    public MaskedBool noDown;
    [NotContent] public float lastDamage;
    public TIFXManager.BloodType bloodType;
    public SoundInfo damageSound = new();
    public SoundInfo deepDamageSound = new();
    public SoundInfo deadSound = new();
    public SoundInfo landSound = new();
    public SoundInfo downSound = new();
    public SoundInfo stepRSound = new();
    public SoundInfo stepLSound = new();
    public SoundInfo blockSound = new();

    protected static class Param
    {
        public static readonly int speed = Animator.ParameterId("speed");
        public static readonly int attackIndex = Animator.ParameterId("attackIndex");
        public static readonly int noBattleState = Animator.ParameterId("noBattleState");
        public static readonly int isJump = Animator.ParameterId("isJump");
        public static readonly int isJumpAttack = Animator.ParameterId("isJumpAttack");
        public static readonly int isDashJumpAttack = Animator.ParameterId("isDashJumpAttack");
        public static readonly int isDashAttack = Animator.ParameterId("isDashAttack");
        public static readonly int isAttack = Animator.ParameterId("isAttack");
        public static readonly int special = Animator.ParameterId("special");
        public static readonly int isSecAttack = Animator.ParameterId("isSecAttack");
        public static readonly int isKick = Animator.ParameterId("isKick");
        public static readonly int isSpell = Animator.ParameterId("isSpell");
        public static readonly int isDamage = Animator.ParameterId("isDamage");
        public static readonly int isDown = Animator.ParameterId("isDown");
        public static readonly int isStun = Animator.ParameterId("isStun");
    }

    const float GroundProbeUp = 0.1f, GroundProbeLength = 0.2f, LandingProbeLength = 0.3f, FallenProbeUp = 0.5f;
    /// <summary>How fast a body lying on the road loses its slide, per second; the capsule that would rub is off.</summary>
    const float FallenFriction = 6f;
    const float RunSpeedFactor = 1.5f;

    RoutineHandle stateRoutine;
    StepRoutine? states;
    State routineState;
    // What the running state's routine was entered with (ChangeState's value), and the point a walk keeps.
    float stateNumber;
    Vector3 stateVector;
    bool stateFlag;
    SpellInfo? stateSpell;
    Vector3 walkPoint;
    float walkReach;
    double stateUntil;
    PhysicsSystem? physics;
    int groundMask, landingMask, trapMask, wallMask;
    const string IdleName = "Base Layer.Idle", WalkName = "Base Layer.Walk", SpecialName = "Base Layer.Special";
    static readonly string[] StatesRead = { IdleName, WalkName, SpecialName };
    static readonly int IdleState = Animator.StateId(IdleName), WalkState = Animator.StateId(WalkName), SpecialState = Animator.StateId(SpecialName);

    // ---- creation ---------------------------------------------------------------------------------

    public override void OnCreate()
    {
        stats = Get<Stats>();
        ani = Owner.GetInChildren<Animator>(includeInactive: true);
        aniEvent = FirstInChildren<AniEvent>();
        rigidBody = Get<Rigidbody>();
        if (rigidBody is not null) rigidBody.FreezeRotation = true;
        damageCollider = Get<CapsuleCollider>();
        teleport = Get<Teleport>();
        physics = World.GetSystem<PhysicsSystem>();
        if (ani is { controller: { } controller })
            foreach (var state in StatesRead)
                if (!ani.HasState(state)) Log.Warn($"'{Owner.Name}': {controller} has no state '{state}'; the commands that look for it never see it.");
        var layers = World.Layers;
        groundMask = layers.Mask("Ground");
        landingMask = layers.Mask("Ground", "FieldObj");
        trapMask = layers.Mask("Trap", "FieldObj");
        wallMask = layers.Mask("Wall");
    }

    T? FirstInChildren<T>() where T : class
    {
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }

    protected void PutOnLayer(string layer) => Owner.Layer = World.Layers.Index(layer);

    // ---- the state machine --------------------------------------------------------------------------

    public void ChangeState(State newState) => ChangeStateCore(newState, 0f, default, false, null);
    public void ChangeState(State newState, float value) => ChangeStateCore(newState, value, default, false, null);
    public void ChangeState(State newState, Vector3 value) => ChangeStateCore(newState, 0f, value, false, null);
    public void ChangeState(State newState, bool value) => ChangeStateCore(newState, 0f, default, value, null);
    public void ChangeState(State newState, SpellInfo value) => ChangeStateCore(newState, 0f, default, false, value);

    void ChangeStateCore(State newState, float number, Vector3 vector, bool flag, SpellInfo? spell)
    {
        if (newState == curState) return;
        StopRoutine(stateRoutine);
        Leave(curState, newState);
        curState = newState;
        if (newState == State.None || (newState == State.Spell && spell is null))
        {
            stateRoutine = default;
            return;
        }
        stateNumber = number;
        stateVector = vector;
        stateFlag = flag;
        stateSpell = spell;
        // One routine object serves every state: starting it again ends the state's run and begins the new one.
        routineState = newState;
        states ??= new StepRoutine(StateStep, "");
        states.Name = RoutineNames[(int)newState];
        // The slot is written before the routine's first step, so a state change made inside it wins.
        StartRoutine(states, ref stateRoutine);
    }

    void Leave(State old, State next)
    {
        switch (old)
        {
            case State.MainAttack:
                attackIndex = 0;
                SetBool(Param.isAttack, false);
                SetInteger(Param.attackIndex, 0);
                break;
            case State.SecAttack:
                showWeapon(true, false, true);
                SetBool(Param.isSecAttack, false);
                break;
            case State.Jump:
                if (next != State.JumpAttack) SetBool(Param.isJump, false);
                break;
            case State.JumpAttack:
                SetBool(Param.isJump, false);
                SetBool(Param.isJumpAttack, false);
                SetBool(Param.isDashJumpAttack, false);
                break;
            case State.DashAttack: SetBool(Param.isDashAttack, false); break;
            case State.Damage:
                if (next != State.Dead) SetBool(Param.isDamage, false);
                break;
            case State.Stun: SetBool(Param.isStun, false); break;
            case State.Special: SetBool(Param.special, false); break;
            case State.Kick: SetBool(Param.isKick, false); break;
            case State.Spell: SetBool(Param.isSpell, false); break;
        }
    }

    /// <summary>A step of the running state's routine, "On" and the state's name.</summary>
    Wait? StateStep(int step) => routineState switch
    {
        State.Normal => OnNormal(step),
        State.Run => OnRun(step),
        State.MainAttack => OnMainAttack(step),
        State.SecAttack => OnSecAttack(step),
        State.Jump => OnJump(step),
        State.JumpAttack => OnJumpAttack(step),
        State.DashAttack => OnDashAttack(step),
        State.Damage => OnDamage(step),
        State.Down => OnDown(step),
        State.JumpDown => OnJumpDown(step),
        State.Stop => OnStop(step),
        State.Stun => OnStun(step),
        State.GoToTargetNear => OnGoToTargetNear(step),
        State.Backward => OnBackward(step),
        State.Patrol => OnPatrol(step),
        State.Goto => OnGoto(step),
        State.Dead => OnDead(step),
        State.Revive => OnRevive(step),
        State.Special => OnSpecial(step),
        State.Kick => OnKick(step),
        State.Spell => OnSpell(step),
        State.NoBattle => OnNoBattle(step),
        State.NoBattleToBattaleTerm => OnNoBattleToBattaleTerm(step),
        _ => null,
    };

    static readonly string[] RoutineNames = Array.ConvertAll(Enum.GetNames<State>(), n => "On" + n);

    // ---- state routines -------------------------------------------------------------------------------

    // Each returns the wait before its next step, or null when the routine ends. A step that changes state
    // returns at once: the new state's routine has already run its first step.

    Wait? OnNormal(int step)
    {
        if (isAI)
        {
            decision();
            return null;
        }
        PlayKeptPress();
        if (curState != State.Normal) return null;
        moveUpdate();
        return Wait.Frame;
    }

    Wait? OnRun(int step)
    {
        if (step == 0)
        {
            SetInteger(Param.speed, 2);
            look(stateVector);
        }
        if (rigidBody.Alive() && stats.Alive())
        {
            float v = stats!.speed * RunSpeedFactor;
            var current = rigidBody!.Velocity;
            rigidBody.Velocity = new Vector3(eyeDir.X * v, current.Y, eyeDir.Z * v);
        }
        if (moveDir != Vector3.Zero)
        {
            ChangeState(State.Normal);
            return null;
        }
        return Wait.Frame;
    }

    Wait? OnJump(int step)
    {
        if (step == 0)
        {
            lastJump = Clock.Time;
            SetBool(Param.isJump, true);
            if (rigidBody.Alive())
            {
                rigidBody!.Velocity = Vector3.Zero;
                var force = stateFlag
                    ? new Vector3(eyeDir.X, 1.2f, eyeDir.Z) * dashJumpForce
                    : new Vector3(moveDir.X, 1.1f, moveDir.Z) * jumpForce;
                rigidBody.AddForce(force);
            }
        }
        if (isAI && Clock.Time > lastJump + 0.5f && rangeType == RangeType.Melee)
        {
            attackCommand();
            return null;
        }
        return Wait.Frame;
    }

    Wait? OnStop(int step)
    {
        if (step == 0)
        {
            stop();
            SetInteger(Param.speed, 0);
            lookAtTarget();
            return Wait.Seconds(stateNumber);
        }
        ChangeState(State.Normal);
        return null;
    }

    Wait? OnNoBattle(int step)
    {
        if (step > 0) return null;
        if (damageCollider.Alive()) damageCollider!.enabled = false;
        SetInteger(Param.noBattleState, (int)noBattleState + 1);
        return Wait.Frame;
    }

    Wait? OnNoBattleToBattaleTerm(int step)
    {
        if (step == 0) return Wait.Seconds(0.5f);
        SetInteger(Param.noBattleState, 0);
        ChangeState(State.Patrol);
        return null;
    }

    // ---- commands and movement ------------------------------------------------------------------------

    public void initState()
    {
        SetBool(Param.isDown, false);
        SetBool(Param.isJump, false);
        SetBool(Param.isJumpAttack, false);
        attackIndex = 0;
        SetBool(Param.isAttack, false);
        SetInteger(Param.attackIndex, 0);
        stop();
        ChangeState(State.Normal);
    }

    public void stop()
    {
        SetInteger(Param.speed, 0);
        moveDir = Vector3.Zero;
        if (rigidBody.Alive()) rigidBody!.Velocity = Vector3.Zero;
    }

    public void look(Vector3 dir)
    {
        if (mesh.Alive()) mesh!.Transform.LocalRotation = MathUtil.LookRotation(dir);
        eyeDir = dir;
    }

    public void lookAtTarget()
    {
        if (!target.Alive()) return;
        look(Transform.Position.X > target!.Transform.Position.X ? -Vector3.UnitX : Vector3.UnitX);
    }

    public void startRun(Vector3 dir)
    {
        if (curState == State.Normal) ChangeState(State.Run, dir);
        else Refused(Command.Run, dir);
    }

    /// <summary>Ends a run on the spot: keys and pads run only while the run's direction is held.</summary>
    public void stopRun()
    {
        if (curState != State.Run) return;
        stop();
        ChangeState(State.Normal);
    }

    public void jumpCommand()
    {
        if (curState != State.Normal && curState != State.Run)
        {
            Refused(Command.Jump, default);
            return;
        }
        var p = Transform.Position;
        // What a jump may land on it may also start from: a crate or barrel stood on is ground here.
        if (physics is null || !physics.Raycast(p + new Vector3(0f, GroundProbeUp, 0f), -Vector3.UnitY, GroundProbeLength, landingMask)) return;
        ChangeState(State.Jump, curState == State.Run);
    }

    public void showWeapon(bool main, bool second, bool shield)
    {
        foreach (var o in mainWeapons) o?.SetActive(main);
        foreach (var o in secondWeapons) o?.SetActive(second);
        foreach (var o in shields) o?.SetActive(shield);
    }

    public void setTarget(SceneObject? newTarget) => target = newTarget;

    public Animator? getAnimator() => ani;

    public void moveUpdate()
    {
        if (curState == State.Damage || curState == State.Dead) return;
        if (moveDir.X > 0f) eyeDir = Vector3.UnitX;
        else if (moveDir.X < 0f) eyeDir = -Vector3.UnitX;
        look(eyeDir);
        if (!isAI && rigidBody.Alive() && stats.Alive())
        {
            float s = stats!.speed;
            rigidBody!.Velocity = new Vector3(s * moveDir.X, rigidBody.Velocity.Y, s * moveDir.Z);
        }
        SetInteger(Param.speed, moveDir == Vector3.Zero ? 0 : 1);
    }

    /// <summary>The landing test: falling, with ground or a field object just below.</summary>
    public override void OnPhysicsStep()
    {
        HoldUpFallenBody();
        if (curState != State.Jump && curState != State.JumpAttack) return;
        if (!rigidBody.Alive() || rigidBody!.Velocity.Y >= 0f || physics is null) return;
        var p = Transform.Position;
        if (!physics.Raycast(p, -Vector3.UnitY, LandingProbeLength, landingMask)) return;
        if (TIFXManager.instance.Alive()) TIFXManager.instance!.createLandingDust(p);
        PlaySound(landSound);
        ChangeState(State.Normal);
    }

    /// <summary>
    /// A fallen or dead character has its capsule off, so nothing of it touches the road: without this a body
    /// knocked down (or out of the air) would drop through the street, and one that lies there would slide on
    /// for good. It lands on the ground, slows to a stop and stays there.
    /// </summary>
    void HoldUpFallenBody()
    {
        if (damageCollider is null || damageCollider.enabled || !rigidBody.Alive() || physics is null) return;
        StopAtWalls();
        var v = rigidBody!.Velocity;
        if (v.Y > 0f) return;
        var p = Transform.Position;
        float reach = FallenProbeUp + MathF.Max(0f, -v.Y) * Clock.FixedDelta + 0.05f;
        if (!physics.Raycast(p + new Vector3(0f, FallenProbeUp, 0f), -Vector3.UnitY, reach, groundMask, out var hit)) return;
        if (hit.Point.Y < p.Y) return;
        Transform.Position = new Vector3(p.X, hit.Point.Y, p.Z);
        float keep = MathF.Max(0f, 1f - FallenFriction * Clock.FixedDelta);
        rigidBody.Velocity = new Vector3(v.X * keep, 0f, v.Z * keep);
    }

    // ---- presses refused while a hit has the body ------------------------------------------------------

    /// <summary>The commands a press gives.</summary>
    protected enum Command { None, Attack, Jump, Special, SecWeapon, Run }

    /// <summary>A command the current state did not take; the hero keeps one made as a hit reaction ends.</summary>
    protected virtual void Refused(Command command, Vector3 dir) { }

    /// <summary>Called each frame of the hero's Normal, from the first: plays a kept press.</summary>
    protected virtual void PlayKeptPress() { }

    protected void Issue(Command command, Vector3 dir)
    {
        switch (command)
        {
            case Command.Attack: attackCommand(); break;
            case Command.Jump: jumpCommand(); break;
            case Command.Special: specialCommand(); break;
            case Command.SecWeapon: secWeaponCommand(); break;
            case Command.Run: startRun(dir); break;
        }
    }

    /// <summary>
    /// Nor does anything of a fallen body meet a wall: a knock-down slid the hero into an area's wall, and one
    /// hard enough (or taken in the air) through it, so it got up outside the locked fight. The slide stops
    /// where the capsule would have touched the wall.
    /// </summary>
    void StopAtWalls()
    {
        // Only those the walls hold (the hero) are stopped at them while lying down.
        int walls = wallMask & World.Layers.MeetMask(Owner.Layer);
        if (walls == 0) return;
        var force = rigidBody!.ForceForNextStep;
        var flatForce = new Vector3(force.X, 0f, force.Z);
        var v = rigidBody.Velocity;
        // The speed this step will have: a knock-back given this frame is still a pending force.
        var flat = new Vector3(v.X, 0f, v.Z) + flatForce * (Clock.FixedDelta / MathF.Max(rigidBody.mass, 1e-6f));
        float speed = flat.Length();
        if (speed < 1e-4f) return;
        var from = Transform.Position + new Vector3(0f, damageCollider!.center.Y, 0f);
        float reach = damageCollider.radius + speed * Clock.FixedDelta;
        if (!physics!.Raycast(from, flat / speed, reach, walls, includeTriggers: false)) return;
        rigidBody.Velocity = new Vector3(0f, v.Y, 0f);
        if (flatForce != Vector3.Zero) rigidBody.AddForce(-flatForce);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    protected void PlaySound(SoundInfo? sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }

    protected void SetBool(int id, bool value) { if (ani.Alive()) ani!.SetBool(id, value); }
    protected void SetInteger(int id, int value) { if (ani.Alive()) ani!.SetInteger(id, value); }
    protected void SetTrigger(int id) { if (ani.Alive()) ani!.SetTrigger(id); }
}
