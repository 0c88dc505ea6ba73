using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// The measuring arena: keeps the launch's enemy count fighting the hero, replacing each one killed;
/// with god mode the hero cannot fall.
/// </summary>
public sealed class Arena : Behaviour
{
    public SceneObject[] enemies = Array.Empty<SceneObject>();
    /// <summary>Enemies kept alive when the launch names no count.</summary>
    public int defaultCount = 10;
    /// <summary>Half the width and depth of the ground they come in on.</summary>
    public Vector2 halfSize = new(9f, 4f);

    readonly List<Enemy> living = new();
    int wanted;

    public override void OnFirstFrame()
    {
        wanted = GameOptions.Of(World).Enemies ?? defaultCount;
        World.Report.Add("enemiesKilled", 0);   // a fight with no kill says so
    }

    public override void OnFrame()
    {
        var hero = Player.instance;
        if (!hero.Alive()) return;
        if (GameOptions.Of(World).God && hero!.stats.Alive() && hero.stats!.curHP < hero.stats.maxHP)
            hero.stats.curHP = hero.stats.maxHP;

        bool fell = false;
        for (int i = living.Count - 1; i >= 0; i--)
            if (!living[i].Alive() || living[i].curState == Character.State.Dead) { living.RemoveAt(i); fell = true; }
        // One a frame at most, so a wave of replacements does not land in one spike; and not in the frame one
        // fell, whose end already tears down the fallen one.
        if (!fell && living.Count < wanted && enemies.Length > 0) Spawn(hero!);
    }

    void Spawn(Player hero)
    {
        var template = enemies[Random.Range(0, enemies.Length)];
        if (template is null) return;
        float side = Random.Value() < 0.5f ? -1f : 1f;
        var center = Transform.Position;
        var at = new Vector3(center.X + side * halfSize.X, 0f, center.Z + Random.Range(-halfSize.Y, halfSize.Y));
        var copy = World.Instantiate(template, at, Quaternion.Identity);
        var enemy = copy.Get<Enemy>();
        if (enemy is null) return;
        enemy.target = hero.Owner;
        enemy.ChangeState(Character.State.Goto, at - new Vector3(side * 2f, 0f, 0f));
        living.Add(enemy);
    }
}
