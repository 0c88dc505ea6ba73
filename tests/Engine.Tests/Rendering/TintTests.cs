using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine.Tests.Rendering;

public class TintTests
{
    static readonly Color Red = new(1f, 0f, 0f, 0.5f);

    [Theory]
    // steady amount, frames since the flash (-1 none), expected red channel, green, unlit
    [InlineData(0f, -1, 1f, 0f, 0f)]         // nothing asked: drawn as it is
    [InlineData(0.5f, -1, 1f, 0.5f, 0f)]     // halfway to the steady white
    [InlineData(0f, 0, 1f, 0.8f, 0.8f)]      // the flash's own frame: full strength, lit up as strongly
    [InlineData(0f, 2, 1f, 0.4f, 0.4f)]      // halfway through its four frames
    [InlineData(0f, 4, 1f, 0f, 0f)]          // over
    public void A_primitive_is_drawn_blended_by_its_tint_and_keeps_its_alpha(float steady, int age, float r, float g, float unlit)
    {
        using var world = WorldBuilder.Create();
        var body = world.CreateObject("Body");
        var arm = world.CreateObject("Arm", body);
        var part = arm.AddComponent<Primitive>();
        part.color = Red;
        var tint = Tint.On(body);
        tint.color = Color.White;
        tint.amount = steady;
        if (age >= 0)
        {
            tint.Flash(new Color(1f, 1f, 1f), 0.8f, frames: 4);
            world.StepFrames(age);
        }

        Assert.Same(tint, part.tint);
        var drawn = part.color;
        float lit = 0f;
        part.tint!.Shade(ref drawn, ref lit);
        Assert.Equal(r, drawn.r, 3);
        Assert.Equal(g, drawn.g, 3);
        Assert.Equal(0.5f, drawn.a);
        Assert.Equal(unlit, lit, 3);
        Assert.Equal(Red, part.color);   // its own colour is untouched
    }

    [Fact]
    public void Parts_taken_up_later_are_shaded_once_the_tint_looks_again()
    {
        using var world = WorldBuilder.Create();
        var body = world.CreateObject("Body");
        var tint = Tint.On(body);
        var sword = world.CreateObject("Sword", body).AddComponent<Primitive>();
        Assert.Null(sword.tint);
        tint.Flash(Color.White, 1f, 3);                  // a flash looks again
        Assert.Same(tint, sword.tint);
        Assert.Same(tint, Tint.On(body));                // one tint per object
    }
}
