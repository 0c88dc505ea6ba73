using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Plays the hero through the same control paths a player has: walks the street to the right, closes in
/// on the nearest enemy, lines up in depth, and uses combos, dash and jump attacks, the special and the bow.
/// Its choices come from a generator of its own, so they vary by seed without touching the world's draws.
/// </summary>
public sealed class PlayerBot : IInputDriver
{
    const float SightRange = 14f, Reach = 1.3f, DepthSlack = 0.35f, BowRange = 5f;
    const int RescanFrames = 15, ComboPressGap = 9;

    readonly GameRandom random;
    readonly List<Enemy> enemies = new();
    int frame, lastPress, airAttackIn = -1;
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

        var foe = Nearest(hero);
        if (foe is null) Stroll(hero, ref controls);
        else Fight(hero, foe, ref controls);

        if (airAttackIn > 0 && --airAttackIn == 0) Press(ref controls, ControlButton.Attack);
        input.Controls = controls;
    }

    void Rescan(World world)
    {
        enemies.Clear();
        foreach (var scene in world.Scenes)
            foreach (var root in scene.Roots)
                root.GetAllInChildren(enemies);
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
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }

    void Stroll(Player hero, ref ControlState controls)
    {
        dashing = false;
        if (hero.curState == Character.State.Run) return;   // let a run carry on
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
            if (MathF.Abs(dx) < 2.2f || MathF.Sign(hero.eyeDir.X) != MathF.Sign(side)) Press(ref controls, ControlButton.Attack);
            return;
        }
        if (busy) return;

        bool lined = MathF.Abs(dz) < DepthSlack;
        if (MathF.Abs(dx) > Reach || !lined)
        {
            float depth = lined ? 0f : Math.Clamp(dz * 2f, -1f, 1f);
            float along = MathF.Abs(dx) > Reach * 0.8f ? side : 0f;
            controls.move = along == 0f && depth == 0f ? Vector2.Zero : Vector2.Normalize(new Vector2(along, depth));

            if (hero.curState != Character.State.Normal) return;
            float roll = random.Value();
            if (lined && MathF.Abs(dx) > BowRange && hero.secondWeaponCount > 0 && roll < 0.02f)
            {
                controls.move = Vector2.Zero;
                Press(ref controls, ControlButton.Secondary);
            }
            else if (lined && MathF.Abs(dx) is > 3f and < 6f && roll < 0.03f && !dashing)
            {
                dashing = true;
                controls.move = Vector2.Zero;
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
        if (healthy && hero.curState == Character.State.Normal && random.Value() < 0.01f)
            Press(ref controls, ControlButton.Special);
        else if (frame - lastPress >= ComboPressGap)
            Press(ref controls, ControlButton.Attack);
    }

    void Press(ref ControlState controls, ControlButton button)
    {
        controls.held |= button;
        controls.pressed |= button;
        lastPress = frame;
    }
}
