using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Enemy behaviour: on every return to Normal the enemy looks at its target once and picks an action;
/// each action ends in a pause or another state that leads back to Normal.
/// </summary>
public partial class Character
{
    const float KickRange = 0.6f, LineUpDepth = 0.6f, SpellDepth = 1f, TrapProbeUp = 0.3f, AreaMargin = 0.6f;

    /// <summary>
    /// How far off the target's depth this enemy closes in and lines up, so two of a kind do not stand on one
    /// spot and read as one figure. Set once by the enemy; it stays well inside the line-up depth and a swing's reach.
    /// </summary>
    protected float depthLane;

    /// <summary>The hero entered the area: a waiting enemy drops its pose and joins in.</summary>
    public void setBattleState()
    {
        if (curState != State.NoBattle) return;
        SetCollider(true);
        ChangeState(State.NoBattleToBattaleTerm);
    }

    void decision()
    {
        if (!isAI || !target.Alive()) return;
        var me = TIUtil.noY(Transform.Position);
        var them = TIUtil.noY(target!.Transform.Position);
        float d = Vector3.Distance(them, me);
        float dz = MathF.Abs(target.Transform.Position.Z - Transform.Position.Z);

        // Come in past the wall first: from out there it cannot be reached.
        var inside = KeepInArea(Transform.Position);
        if (MathF.Abs(inside.X - Transform.Position.X) > 0.01f)
        {
            ChangeState(State.Goto, inside);
            return;
        }
        if (dz < SpellDepth && checkSpell(d)) return;
        if (d < KickRange)
        {
            if (enableKick) ChangeState(State.Kick);
            else attackCommand();
            return;
        }
        if (d < getTotalRange())
        {
            if (dz <= LineUpDepth) { attackCommand(); return; }
            var p = Transform.Position;
            var t = target.Transform.Position;
            ChangeState(State.Goto, KeepInArea(rangeType == RangeType.Range
                ? new Vector3(p.X, p.Y, t.Z)
                : new Vector3(t.X - eyeDir.X, t.Y, t.Z + depthLane)));
            return;
        }
        if (Random.Value() < 0.7f)
        {
            ChangeState(State.GoToTargetNear);
            return;
        }
        if (rangeType == RangeType.Melee && d > 2.5f && d < 4f && enableJump && Random.Value() < 0.5f)
        {
            moveDir = eyeDir;
            jumpCommand();
            if (curState == State.Normal) ChangeState(State.Patrol);   // nothing to jump off: it would stand idle until hit
            return;
        }
        ChangeState(State.Patrol);
    }

    bool TrapOnTheWay(Vector3 goal) => TIUtil.checkTrap(World, Transform.Position + new Vector3(0f, TrapProbeUp, 0f), goal, trapMask);

    /// <summary>Steps the enemy's position towards a point at a speed, without the rigid body.</summary>
    void WalkTowards(Vector3 point, float speed)
    {
        var p = Transform.Position;
        var to = point - p;
        float step = speed * Clock.DeltaTime;
        float distance = to.Length();
        Transform.Position = distance <= step || distance < 1e-6f ? point : p + to / distance * step;
    }

    float WalkSpeed => stats.Alive() ? stats!.speed : 0f;

    static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    Wait? OnGoToTargetNear(int step)
    {
        if (step == 0)
        {
            if (!target.Alive())
            {
                ChangeState(State.Stop, 1f);
                return null;
            }
            walkReach = getTotalRange();
            var t = target!.Transform.Position;
            float offset = t.X > Transform.Position.X ? -walkReach - 0.3f : walkReach - 0.3f;
            walkPoint = KeepInArea(new Vector3(t.X + offset, 0f, t.Z + depthLane));
            moveDir = Flat(walkPoint - Transform.Position);
            if (TrapOnTheWay(walkPoint))
            {
                ChangeState(State.Patrol);
                return null;
            }
        }
        WalkTowards(walkPoint, WalkSpeed);
        moveUpdate();
        if (target.Alive() && Vector3.Distance(target!.Transform.Position, Transform.Position) < walkReach)
        {
            stop();
            if (Random.Value() < 0.9f) attackCommand();
            else ChangeState(State.Backward);
            return null;
        }
        if (Vector3.Distance(Transform.Position, walkPoint) < 0.5f)
        {
            ChangeState(State.Stop, 0f);
            return null;
        }
        return Wait.Frame;
    }

    /// <summary>
    /// An enemy of an area goes only where the hero can follow, between the walls: its steps back, its
    /// wanderings and the spot it keeps from the hero. Still outside (just come in), each of them leads in:
    /// a caster stopped at its reach before it was in kept casting over the wall and the area never cleared.
    /// </summary>
    Vector3 KeepInArea(Vector3 point)
    {
        if (!myArea.Alive() || myArea!.walls.Length < 2 || myArea.walls[0] is not { } left || myArea.walls[1] is not { } right) return point;
        float min = MathF.Min(left.Transform.Position.X, right.Transform.Position.X) + AreaMargin;
        float max = MathF.Max(left.Transform.Position.X, right.Transform.Position.X) - AreaMargin;
        if (min >= max) return point;
        return point with { X = Math.Clamp(point.X, min, max) };
    }

    Wait? OnBackward(int step)
    {
        if (step == 0)
        {
            walkPoint = KeepInArea(Transform.Position - eyeDir * 1.5f);
            SetInteger(Param.speed, -1);
            moveDir = -eyeDir;
            if (TrapOnTheWay(walkPoint))
            {
                ChangeState(State.Patrol);
                return null;
            }
        }
        return WalkToPoint(WalkSpeed * 0.5f, 0.2f, 0f, face: false);   // it backs away looking the same way
    }

    Wait? OnPatrol(int step)
    {
        if (step == 0)
        {
            var offset = Random.InsideUnitSphere() * 2f;
            walkPoint = KeepInArea(Transform.Position + new Vector3(offset.X, 0f, offset.Z));
            moveDir = Flat(walkPoint - Transform.Position);
            if (TrapOnTheWay(walkPoint))
            {
                ChangeState(State.Stop, 1.2f);
                return null;
            }
        }
        return WalkToPoint(WalkSpeed, 0.3f, 1f);
    }

    Wait? OnGoto(int step)
    {
        if (step == 0)
        {
            walkPoint = TIUtil.noY(stateVector);
            moveDir = Flat(walkPoint - Transform.Position);
            if (TrapOnTheWay(walkPoint))
            {
                ChangeState(State.Stop, 1f);
                return null;
            }
        }
        return WalkToPoint(WalkSpeed, 0.1f, 0f);
    }

    /// <summary>A frame of a walk to <see cref="walkPoint"/>: once within <paramref name="near"/> of it, a stop of <paramref name="pause"/> seconds.</summary>
    Wait? WalkToPoint(float speed, float near, float pause, bool face = true)
    {
        WalkTowards(walkPoint, speed);
        if (face) moveUpdate();
        if (Vector3.Distance(Transform.Position, walkPoint) < near)
        {
            stop();
            ChangeState(State.Stop, pause);
            return null;
        }
        return Wait.Frame;
    }
}
