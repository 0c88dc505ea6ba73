using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Plays the hero through the same control paths a player has: walks the street to the right, closes in
/// on the nearest enemy, lines up in depth, and uses combos, dash and jump attacks, the special and the bow;
/// steps out of blows it cannot break, picks up potions when hurt and gold when it is safe, and breaks the
/// crates on its way; on the street it waits out spear traps, steps from under falling crates and times its
/// crossing of a shooter's line. A boss it fights in the rests after its combos and leaves its swings in
/// depth, and it keeps out of blows that still lie where they fell and out of rings of fire.
/// Its choices come from a generator of its own, so they vary by seed without touching the world's draws.
/// </summary>
public sealed class PlayerBot : IInputDriver
{
    const float SightRange = 14f, Reach = 1.3f, DepthSlack = 0.35f, BowRange = 5f;
    const float PickupRange = 9f, DangerRange = 2.6f, LowHealth = 0.35f, PropStandOff = 1f;
    const float CrateClear = 1.3f, SpearHalf = 1.1f;
    // A heavy foe's blows are narrow in depth and its slam wide along the street: it is stepped out of in
    // depth. A boss rests a while after a combo (the enemies' ComboRestTime); the last strike of the hero
    // must end before that rest does. A blow's volume lies a while where it fell, with the hero's girth about it.
    const float BlowMargin = 0.4f, BossLater = 1.5f, EvadeDepth = 1.4f, SlamReach = 3.1f, SpellReach = 7f, WaitOffside = 0.5f, FoeRest = 1.2f, StrikeTime = 0.45f;
    const int RescanFrames = 15, ComboPressGap = 9, StuckFrames = 24, ArrowsForTheBoss = 6;

    readonly GameRandom random;
    readonly List<Enemy> enemies = new();
    readonly List<Item> items = new();
    readonly List<FieldObj> props = new();
    readonly List<FinishLine> finishes = new();
    readonly List<SpearTrap> spears = new();
    readonly List<Shooter> shooters = new();
    readonly List<FallAttack> falling = new();
    readonly List<DOTObj> rings = new();
    readonly List<Component> seen = new();
    BotSight? sight;
    /// <summary>The enemies' blows lying where they fell this frame (a swing's volume outlasts the swing).</summary>
    readonly List<Engine.Physics.BoxCollider> blows = new();
    bool finishAhead = true;
    int enemySide = -2;   // the enemies' attack layer, looked up once
    int frame, lastPress, airAttackIn = -1, stuckFor, sidestepFor;
    float lastX, lastZ, sidestepZ;
    bool dashing;

    public PlayerBot(int seed) => random = new GameRandom(unchecked(seed * 7919 + 0xB07));

    public void Drive(World world, Input input)
    {
        frame++;
        var controls = new ControlState();
        var hero = Player.instance;
        if (!hero.Alive() || hero!.curState == Character.State.Dead)
        {
            input.Controls = controls;
            return;
        }
        if (frame % RescanFrames == 1) Rescan(world);
        FindBlows(world);
        TrackStuck(hero);
        // A pose held by a hit-stop does not count towards the gap between presses: a player keeps the
        // rhythm he sees, not the clock's.
        if (hero.getAnimator() is { HeldFrames: > 0 }) lastPress++;

        var foe = Nearest(hero);
        var pickup = WantedPickup(hero, foe);
        if (hero.curState is Character.State.Normal or Character.State.Run && Hazard(world, hero, ref controls)) { }
        else if (sidestepFor > 0) Sidestep(hero, ref controls);
        else if (pickup is not null) GoTo(hero, pickup.Transform.Position, ref controls);
        else if (foe is null) Stroll(hero, ref controls);
        else if (!Dodge(hero, ref controls)) Fight(hero, foe, ref controls);

        if (airAttackIn > 0 && --airAttackIn == 0) Press(ref controls, ControlButton.Attack);
        // A blow still lies where it fell for a moment after the swing: not into it.
        if (controls.move != Vector2.Zero && hero.curState == Character.State.Normal)
        {
            var h = hero.Transform.Position;
            if (IntoBlow(h, h + new Vector3(controls.move.X, 0f, controls.move.Y) * 0.35f)) controls.move = Vector2.Zero;
        }
        input.Controls = controls;
    }

    void Rescan(World world)
    {
        enemies.Clear();
        items.Clear();
        props.Clear();
        finishes.Clear();
        spears.Clear();
        shooters.Clear();
        falling.Clear();
        rings.Clear();
        if (sight?.World != world) sight = world.GetSystem<BotSight>() ?? world.AddSystem(new BotSight());
        seen.Clear();
        sight.Collect(seen);
        foreach (var c in seen)
        {
            switch (c)
            {
                case Enemy e: enemies.Add(e); break;
                case Item item: items.Add(item); break;
                case FieldObj prop: props.Add(prop); break;
                case FinishLine finish: finishes.Add(finish); break;
                case SpearTrap spear: spears.Add(spear); break;
                case Shooter shooter: shooters.Add(shooter); break;
                case FallAttack crate: falling.Add(crate); break;
                case DOTObj ring: rings.Add(ring); break;
            }
        }
        // A finish line gives up its trigger when it fires; with none left to cross, the walk is over.
        finishAhead = finishes.Count == 0;
        foreach (var f in finishes)
            if (f.Owner.Get<Engine.Physics.BoxCollider>() is not null) finishAhead = true;
    }

    /// <summary>A blow's volume is a root of its scene; only the enemies' count.</summary>
    void FindBlows(World world)
    {
        blows.Clear();
        if (enemySide < -1) enemySide = world.Layers.IndexOf("EnemyAttack");
        var scenes = world.Scenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].Roots;
            for (int j = 0; j < roots.Count; j++)
            {
                var root = roots[j];
                if (root.Layer != enemySide || root.Get<AttackObj>() is null) continue;
                if (root.Get<Engine.Physics.BoxCollider>() is { enabled: true } box) blows.Add(box);
            }
        }
    }

    /// <summary>
    /// A step from one point to another takes the hero into a blow that still lies there (with the hero's
    /// girth about it), or deeper into one it is at the edge of.
    /// </summary>
    bool IntoBlow(Vector3 from, Vector3 to)
    {
        foreach (var box in blows)
        {
            if (!box.Alive()) continue;
            var c = box.Transform.Position + box.center;
            float hx = box.size.X * 0.5f + BlowMargin, hz = box.size.Z * 0.5f + BlowMargin;
            if (MathF.Abs(to.X - c.X) >= hx || MathF.Abs(to.Z - c.Z) >= hz) continue;
            bool wasIn = MathF.Abs(from.X - c.X) < hx && MathF.Abs(from.Z - c.Z) < hz;
            if (!wasIn || MathF.Abs(to.Z - c.Z) < MathF.Abs(from.Z - c.Z) || MathF.Abs(to.X - c.X) < MathF.Abs(from.X - c.X)) return true;
        }
        return false;
    }

    /// <summary>
    /// The street's machines: out from under a crate that is coming down; a spear trap that is running is
    /// waited out short of its plate and an idle one crossed at a run; a shooter's line is crossed only when
    /// no dart will reach the hero's depth while it is on it.
    /// </summary>
    bool Hazard(World world, Player hero, ref ControlState controls)
    {
        var h = hero.Transform.Position;
        foreach (var crate in falling)
        {
            if (!crate.Alive() || crate.Transform.Position.Y < 0.6f) continue;
            var away = new Vector2(h.X - crate.Transform.Position.X, h.Z - crate.Transform.Position.Z);
            if (away.LengthSquared() > CrateClear * CrateClear) continue;
            controls.move = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : new Vector2(-1f, 0f);
            return true;
        }
        foreach (var trap in spears)
        {
            if (!trap.Alive()) continue;
            float dx = trap.Transform.Position.X - h.X;
            if (trap.active && dx > -SpearHalf && dx < SpearHalf + 1.4f)
            {
                // Running: wait short of the plate, or, caught on it, carry on across before the spears come.
                controls.move = dx >= SpearHalf ? Vector2.Zero : new Vector2(1f, 0f);
                return true;
            }
            if (!trap.active && dx > SpearHalf && dx < SpearHalf + 1.2f && hero.curState == Character.State.Normal)
            {
                controls.move = new Vector2(1f, 0f);
                controls.flick = 1;
                return true;
            }
        }
        float now = world.Clock.Time;
        foreach (var shooter in shooters)
        {
            if (!shooter.Alive() || shooter.firePos is null) continue;
            float dx = shooter.Transform.Position.X - h.X;
            float speed = DartSpeed(shooter);
            if (dx < 0.2f || dx > 1.4f || speed <= 0f) continue;
            float reach = MathF.Abs(shooter.firePos.Position.Z - h.Z) / speed;
            bool dart = Within(shooter.lastFire + reach, now) || Within(shooter.lastFire + shooter.term + reach, now);
            if (!dart) continue;
            controls.move = Vector2.Zero;
            return true;
        }
        return false;
    }

    /// <summary>A dart reaches the hero's depth while he would be on the line (about half a second from now).</summary>
    static bool Within(float at, float now) => at > now - 0.15f && at < now + 0.6f;

    /// <summary>How fast a shooter's darts fly: one physics step of its force on the dart's mass.</summary>
    static float DartSpeed(Shooter shooter)
    {
        var body = shooter.fireObj?.Get<Engine.Physics.Rigidbody>();
        return body is null || body.mass <= 0f ? 0f : shooter.speed * Engine.Clock.FixedDeltaTime / body.mass;
    }

    /// <summary>
    /// A walk or run that has not moved the hero for a while is blocked (a crate, a wall). A step in depth
    /// alone moves it too: counting only the street's length, the walk to a crate near the kerb was taken
    /// for a blocked one, and the step round it led back, for ever.
    /// </summary>
    void TrackStuck(Player hero)
    {
        var p = hero.Transform.Position;
        bool trying = hero.curState == Character.State.Run || hero.moveDir.LengthSquared() > 0.01f;
        bool moved = MathF.Abs(p.X - lastX) >= 0.01f || MathF.Abs(p.Z - lastZ) >= 0.01f;
        stuckFor = trying && !moved ? stuckFor + 1 : 0;
        lastX = p.X;
        lastZ = p.Z;
        if (stuckFor < StuckFrames) return;
        stuckFor = 0;
        // Strike whatever is in the way (a crate breaks and pays), then step round it in depth.
        var z = hero.Transform.Position.Z;
        sidestepZ = z > 0f ? z - 1.6f : z + 1.6f;
        sidestepFor = 40;
    }

    void Sidestep(Player hero, ref ControlState controls)
    {
        sidestepFor--;
        if (sidestepFor == 39) { Press(ref controls, ControlButton.Attack); return; }
        if (hero.curState is not (Character.State.Normal or Character.State.Run)) return;
        float dz = sidestepZ - hero.Transform.Position.Z;
        if (MathF.Abs(dz) < 0.15f) { sidestepFor = 0; return; }
        controls.move = new Vector2(0f, MathF.Sign(dz));
    }

    /// <summary>A potion when hurt (before anything else when badly hurt), gold and potions lying near when nothing is close.</summary>
    Item? WantedPickup(Player hero, Enemy? foe)
    {
        var stats = hero.stats;
        if (!stats.Alive()) return null;
        float health = stats!.maxHP > 0f ? stats.curHP / stats.maxHP : 1f;
        bool foeClose = foe is not null && MathF.Abs(foe.Transform.Position.X - hero.Transform.Position.X) < 4f;
        Item? best = null;
        float bestDistance = PickupRange;
        var h = hero.Transform.Position;
        foreach (var item in items)
        {
            if (!item.Alive()) continue;
            bool potion = item.itemType == Item.Type.HealingPotion;
            float d = Vector3.Distance(item.Transform.Position with { Y = 0f }, h with { Y = 0f });
            // A potion within a step or two is worth a break in the fight once the hero is down to 60 %.
            bool wanted = potion ? health < (foeClose ? (d < 3f ? 0.6f : LowHealth) : 0.9f) : !foeClose;
            if (!wanted) continue;
            if (d < bestDistance) { bestDistance = d; best = item; }
        }
        return best;
    }

    void GoTo(Player hero, Vector3 point, ref ControlState controls)
    {
        if (hero.curState is not (Character.State.Normal or Character.State.Run)) return;
        var to = point - hero.Transform.Position;
        var flat = new Vector2(to.X, to.Z);
        if (flat.LengthSquared() > 1e-4f) controls.move = Vector2.Normalize(flat);
    }

    /// <summary>
    /// Steps out of a swing that will not be broken off (a heavy in mid-blow, a spell), or out of any swing
    /// when badly hurt; a hero in its own move carries on. A heavy's blow is left in depth: its cuts are
    /// narrow, its slam reaches far along the street, and a fireball flies down its line.
    /// </summary>
    bool Dodge(Player hero, ref ControlState controls)
    {
        if (hero.curState != Character.State.Normal) return false;
        var stats = hero.stats;
        bool hurt = stats.Alive() && stats!.curHP < stats.maxHP * LowHealth;
        var h = hero.Transform.Position;
        foreach (var e in enemies)
        {
            if (!e.Alive() || !Swinging(e)) continue;
            if (!hurt && !e.ironWill) continue;
            var p = e.Transform.Position;
            float dx = p.X - h.X;
            float away = dx >= 0f ? -1f : 1f;
            if (e.ironWill)
            {
                float reach = e.curState == Character.State.Spell ? SpellReach : SlamReach;
                if (MathF.Abs(dx) > reach || MathF.Abs(h.Z - p.Z) > EvadeDepth) continue;
                float up = OffsideOf(e, h.Z);
                // A kick or a ring of fire reaches round about: off along the street as well.
                float along = MathF.Abs(dx) < 1.6f ? away : 0f;
                controls.move = Vector2.Normalize(new Vector2(along, up));
                return true;
            }
            if (MathF.Abs(dx) > DangerRange || MathF.Abs(p.Z - h.Z) > 1f) continue;
            // Backed against something (an area wall), slip past in depth instead.
            float depth = stuckFor > 6 ? 1f : 0.6f;
            controls.move = Vector2.Normalize(new Vector2(stuckFor > 6 ? 0f : away, h.Z > 0f ? -depth : depth));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Which way in depth to leave a foe's line: the side the hero is on, unless the road ends there before
    /// the blow is cleared.
    /// </summary>
    static float OffsideOf(Enemy e, float heroZ)
    {
        float z = e.Transform.Position.Z;
        float top = e.myArea.Alive() && e.myArea!.top is { } t ? t.Position.Z : 2.5f;
        float bottom = e.myArea.Alive() && e.myArea!.bottom is { } b ? b.Position.Z : -3f;
        float side = heroZ >= z ? 1f : -1f;
        float goal = z + side * EvadeDepth;
        if (goal > top || goal < bottom) side = -side;
        return side;
    }

    Enemy? Nearest(Player hero)
    {
        Enemy? best = null;
        float bestDistance = SightRange;
        var h = hero.Transform.Position;
        foreach (var e in enemies)
        {
            if (!e.Alive() || e.curState == Character.State.Dead) continue;
            var p = e.Transform.Position;
            float d = MathF.Abs(p.X - h.X) + 0.5f * MathF.Abs(p.Z - h.Z);
            // A boss is fought in its rests; whoever came with it first, when near.
            if (e.bulletTimeWhenDie) d += BossLater;
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }

    void Stroll(Player hero, ref ControlState controls)
    {
        dashing = false;
        if (!finishAhead)
        {
            // The stage is done: letting go stops a run; wait for what comes next.
            return;
        }
        if (hero.curState == Character.State.Run) { HoldRun(hero, ref controls); return; }   // a run lasts while held
        if (PropAhead(hero) is { } prop)
        {
            // Crates and barrels hold gold and potions: stand just short of one, facing it, and break it.
            var p = prop.Transform.Position;
            var h = hero.Transform.Position;
            float dx = p.X - PropStandOff - h.X, dz = p.Z - h.Z;
            if (MathF.Abs(dx) > 0.3f || MathF.Abs(dz) > DepthSlack)
                controls.move = Vector2.Normalize(new Vector2(MathF.Abs(dx) > 0.3f ? dx : 0f, MathF.Abs(dz) > DepthSlack ? dz : 0f));
            else if (hero.eyeDir.X < 0f) controls.move = new Vector2(0.2f, 0f);
            else if (frame - lastPress >= ComboPressGap && hero.curState is Character.State.Normal or Character.State.MainAttack) Press(ref controls, ControlButton.Attack);
            return;
        }
        controls.move = new Vector2(1f, 0f);
        if (hero.curState == Character.State.Normal && random.Value() < 0.006f) controls.flick = 1;
        else if (random.Value() < 0.005f) Press(ref controls, ControlButton.Jump);
    }

    void Fight(Player hero, Enemy foe, ref ControlState controls)
    {
        var h = hero.Transform.Position;
        var f = foe.Transform.Position;
        float dx = f.X - h.X, dz = f.Z - h.Z;
        float side = dx >= 0f ? 1f : -1f;
        bool busy = hero.curState is not (Character.State.Normal or Character.State.Run or Character.State.MainAttack);

        if (hero.curState == Character.State.Run)
        {
            // A dash towards the foe ends in a dash attack once it is close.
            HoldRun(hero, ref controls);
            if (MathF.Abs(dx) < 2.2f || MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) Press(ref controls, ControlButton.Attack);
            return;
        }
        if (busy) return;

        bool lined = MathF.Abs(dz) < DepthSlack;
        if (foe.bulletTimeWhenDie && foe.rangeType == Character.RangeType.Melee)
        {
            FightBoss(hero, foe, ref controls);
            return;
        }
        if (foe.ironWill && hero.secondWeaponCount > Reserve(foe) && Kite(hero, dx, dz, lined, ref controls)) return;
        if (MathF.Abs(dx) > Reach || !lined)
        {
            float depth = DepthStep(dz, lined);
            float along = MathF.Abs(dx) > Reach * 0.8f ? side : 0f;
            controls.move = along == 0f && depth == 0f ? Vector2.Zero : Vector2.Normalize(new Vector2(along, depth));

            if (hero.curState != Character.State.Normal) return;
            float roll = random.Value();
            // Arrows are best spent on what will not flinch.
            float bowChance = foe.ironWill ? 0.08f : 0.02f;
            if (lined && MathF.Abs(dx) > (foe.ironWill ? 3f : BowRange) && hero.secondWeaponCount > Reserve(foe) && roll < bowChance)
            {
                controls.move = Vector2.Zero;
                Press(ref controls, ControlButton.Secondary);
            }
            else if (lined && MathF.Abs(dx) is > 3f and < 6f && roll < 0.03f && !dashing && !foe.ironWill)
            {
                dashing = true;
                controls.move = new Vector2(side, 0f);
                controls.flick = (int)side;
            }
            else if (lined && MathF.Abs(dx) is > 2f and < 3.2f && roll < 0.02f)
            {
                Press(ref controls, ControlButton.Jump);
                airAttackIn = 14;   // strike on the way down
            }
            return;
        }

        dashing = false;
        // In reach: face the foe with a nudge, then keep the combo going.
        if (MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) controls.move = new Vector2(side * 0.2f, 0f);
        var stats = hero.stats;
        bool healthy = stats.Alive() && stats!.curHP > stats.maxHP * 0.6f;
        // The special costs a tenth of the hit points: spent when hemmed in from both sides while healthy.
        if (hero.curState == Character.State.Normal && healthy && ((Surrounded(hero) && AnySwinging(hero)) || random.Value() < 0.002f))
            Press(ref controls, ControlButton.Special);
        else if (foe.ironWill)
        {
            // A foe that swings through blows gets one strike at a time, so the hero is free to step out.
            if (hero.curState == Character.State.Normal && !Swinging(foe) && frame - lastPress >= ComboPressGap * 3)
                Press(ref controls, ControlButton.Attack);
        }
        else if (frame - lastPress >= ComboPressGap)
            Press(ref controls, ControlButton.Attack);
    }

    /// <summary>
    /// A boss swings through blows, so it is fought in its rests: after a combo it will not swing again for
    /// a while, and the hero closes in and strikes until just before that rest ends. The rest of the time
    /// the hero waits at the edge of its reach, a little off its line, shooting when lined up from afar, so
    /// its next swing comes early and misses (<see cref="Dodge"/> steps out of it in depth).
    /// </summary>
    void FightBoss(Player hero, Enemy foe, ref ControlState controls)
    {
        var h = hero.Transform.Position;
        var f = foe.Transform.Position;
        float dx = f.X - h.X, dz = f.Z - h.Z;
        float side = dx >= 0f ? 1f : -1f;
        float distance = MathF.Abs(dx);
        bool lined = MathF.Abs(dz) < DepthSlack;
        float now = hero.World.Clock.Time;
        bool resting = !Swinging(foe) && now < foe.lastAttack + FoeRest - StrikeTime && !RingAt(f);
        if (resting)
        {
            if (distance > Reach || !lined)
            {
                float along = distance > Reach * 0.8f ? side : 0f;
                float depth = DepthStep(dz, lined);
                controls.move = along == 0f && depth == 0f ? Vector2.Zero : Vector2.Normalize(new Vector2(along, depth));
                return;
            }
            if (MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) controls.move = new Vector2(side * 0.2f, 0f);
            if (frame - lastPress >= ComboPressGap && hero.curState is Character.State.Normal or Character.State.MainAttack)
                Press(ref controls, ControlButton.Attack);
            return;
        }
        if (hero.curState != Character.State.Normal) return;   // its own strike ends first
        if (Swinging(foe)) return;   // out of its way already (Dodge): wait for the swing to pass

        float hold = foe.getTotalRange() + 0.4f;
        float wantZ = f.Z + OffsideOf(foe, h.Z) * WaitOffside;
        float mx = distance > hold + 0.5f ? side : distance < 1.2f ? -side : 0f;
        float mz = MathF.Abs(wantZ - h.Z) > 0.1f ? Math.Clamp((wantZ - h.Z) * 3f, -1f, 1f) : 0f;
        if (RingAt(h)) mx = -side;   // out of a ring of fire
        // Arrows from afar while it comes: they cost nothing of the rests.
        if (mx == 0f && mz == 0f || distance > hold + 0.5f)
        {
            if (lined && distance > 3f && hero.secondWeaponCount > 0 && frame - lastPress >= ComboPressGap * 2 && random.Value() < 0.15f)
            {
                if (MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) { controls.move = new Vector2(side * 0.2f, 0f); return; }
                Press(ref controls, ControlButton.Secondary);
                return;
            }
        }
        if (MathF.Sign(hero.eyeDir.X) != MathF.Sign(side) && mx == 0f) mx = side * 0.2f;
        controls.move = mx == 0f && mz == 0f ? Vector2.Zero : new Vector2(mx, mz);
        if (controls.move.LengthSquared() > 1f) controls.move = Vector2.Normalize(controls.move);
    }

    /// <summary>A ring of fire of the enemies' burning within a step of the point.</summary>
    bool RingAt(Vector3 point)
    {
        foreach (var ring in rings)
        {
            if (!ring.Alive() || ring.World.Layers.NameOf(ring.Owner.Layer) != "EnemyAttack") continue;
            var r = ring.Transform.Position;
            float reach = ring.radius + 0.6f;
            if ((r.X - point.X) * (r.X - point.X) + (r.Z - point.Z) * (r.Z - point.Z) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>A keyboard run lasts while its direction is held.</summary>
    static void HoldRun(Player hero, ref ControlState controls) => controls.move = new Vector2(MathF.Sign(hero.eyeDir.X), 0f);

    /// <summary>
    /// A foe that swings through blows is worn down with arrows from a few steps off first: the bot keeps its
    /// distance, lines up and shoots while it has arrows. Backed against a wall it fights instead.
    /// </summary>
    bool Kite(Player hero, float dx, float dz, bool lined, ref ControlState controls)
    {
        if (stuckFor > 6) return false;
        float side = dx >= 0f ? 1f : -1f;
        float distance = MathF.Abs(dx);
        if (distance < 3.5f)
        {
            controls.move = Vector2.Normalize(new Vector2(-side, DepthStep(dz, lined)));
            return true;
        }
        if (!lined || distance > 9f)
        {
            controls.move = Vector2.Normalize(new Vector2(distance > 9f ? side : 0f, DepthStep(dz, lined)));
            return true;
        }
        if (hero.curState != Character.State.Normal) return true;
        if (MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) { controls.move = new Vector2(side * 0.2f, 0f); return true; }
        if (frame - lastPress >= ComboPressGap) Press(ref controls, ControlButton.Secondary);
        return true;
    }

    /// <summary>Arrows kept back for a boss (a foe whose fall slows the world); a boss gets them all.</summary>
    static int Reserve(Enemy foe) => foe.bulletTimeWhenDie ? 0 : ArrowsForTheBoss;

    bool Surrounded(Player hero)
    {
        var h = hero.Transform.Position;
        bool left = false, right = false;
        foreach (var e in enemies)
        {
            if (!e.Alive() || e.curState is Character.State.Dead or Character.State.Down or Character.State.NoBattle) continue;
            var p = e.Transform.Position;
            float dx = p.X - h.X;
            if (MathF.Abs(dx) > 2.2f || MathF.Abs(p.Z - h.Z) > 1f) continue;
            if (dx < 0f) left = true; else right = true;
        }
        return left && right;
    }

    bool AnySwinging(Player hero)
    {
        var h = hero.Transform.Position;
        foreach (var e in enemies)
            if (e.Alive() && Swinging(e) && MathF.Abs(e.Transform.Position.X - h.X) < DangerRange && MathF.Abs(e.Transform.Position.Z - h.Z) < 1f) return true;
        return false;
    }

    /// <summary>How hard to steer in depth towards a foe: not at all once lined up, gently when nearly so.</summary>
    static float DepthStep(float dz, bool lined) => lined ? 0f : Math.Clamp(dz * 2f, -1f, 1f);

    static bool Swinging(Character c) => c.curState is Character.State.MainAttack or Character.State.Kick or Character.State.Spell;

    /// <summary>An unbroken prop a little way up the street, within the road's depth.</summary>
    FieldObj? PropAhead(Player hero)
    {
        var h = hero.Transform.Position;
        foreach (var prop in props)
        {
            if (!prop.Alive() || prop.hp <= 0f) continue;
            var p = prop.Transform.Position;
            float dx = p.X - h.X;
            if (dx > PropStandOff - 0.6f && dx < 7f && MathF.Abs(p.Z - h.Z) < 4f) return prop;
        }
        return null;
    }

    void Press(ref ControlState controls, ControlButton button)
    {
        controls.held |= button;
        controls.pressed |= button;
        lastPress = frame;
    }
}
