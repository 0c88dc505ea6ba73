/*
 * Spawns weapons from their templates in a headless world and checks what an attack shows or
 * launches. Each test builds its own world, calls the weapon directly instead of going through a
 * fighter's input, then steps frames and looks at the result.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests.fighters;

public class WeaponTests
{
    [Theory]
    [InlineData("weapons/sword")]
    [InlineData("weapons/axe")]
    public void A_swing_flashes_the_blade_trail_once(string template)
    {
        using var w = TestWorld.Headless();
        var weapon = w.Spawn(template, Vector3.Zero).Get<MeleeWeapon>()!;
        var glow = weapon.Owner.FindDeep("Glow")!;
        w.StepFrames(3);
        Assert.False(glow.ActiveSelf);

        weapon.attackStart();
        w.StepFrames(2);
        Assert.True(glow.ActiveSelf);
        // Eighteen frames have passed since the swing by now, 0.3 s at 60 frames a second, so a
        // trail lasting 0.25 s must already be out.
        w.StepFrames(16);
        Assert.False(glow.ActiveSelf);   // a quarter of a second
        weapon.attackStart();            // and again on the next swing
        w.StepFrames(2);
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void An_arrow_flies_straight_along_its_shot_without_falling()
    {
        using var w = TestWorld.Headless();
        var bow = w.Spawn("weapons/bow", Vector3.Zero).Get<RangeWeapon>()!;
        var archer = w.Fighter<Player>(new Vector3(0, 0, 0));
        bow.setLayer(w.World.Layers.IndexOf("PlayerAttack"), archer);
        var from = w.World.CreateObject("Nock");
        from.Position = new Vector3(0, 1.4f, 0);

        bow.createAttackObject(TestWorld.Content.LoadTemplate("attacks/arrow"), from, 0, 0, false, 0, 50, 2, new Damage { power = 5 }, -Vector3.UnitX);
        w.StepFrames(30);
        // Single throws unless exactly one root carries an AttackObj, so a shot that made no
        // arrow, or two, fails here.
        var arrow = w.World.Scenes.SelectMany(s => s.Roots).Single(r => r.Get<AttackObj>() is not null);
        var p = arrow.Transform.Position;
        Assert.InRange(p.X, -6f, -4f);                                       // 10 units a second for half a second
        // Half a second of free fall would cost more than a metre, so an unchanged height rules
        // out gravity.
        Assert.Equal(1.4f, p.Y, 3);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, arrow.Transform.Rotation).X, 3);   // its point leads
        Assert.True(arrow.Get<CapsuleCollider>()!.isTrigger);
    }
}
