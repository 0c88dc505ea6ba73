/*
 * Checks the ranges, repeatability and forced draws of GameRandom. Fixed seeds make each run the
 * same, so even the statistical checks give a steady result. Forced values go in ahead of the
 * generator's own stream, which lets a test hit exact ends and rims that random draws would hardly
 * reach. Where the stream itself matters, a second generator with the same seed shows what should
 * come next.
 */
using System.Numerics;

namespace SideBrawl.Engine.Tests.Platform;

public class GameRandomTests
{
    [Fact]
    public void Value_maps_the_extreme_draws_to_exactly_zero_and_one()
    {
        // Both ends are reachable, so code that uses a unit value must cope with exactly 1 as well
        // as 0.
        Assert.Equal(0f, GameRandom.ToUnit(0));
        Assert.Equal(1f, GameRandom.ToUnit(uint.MaxValue));
        Assert.InRange(GameRandom.ToUnit(uint.MaxValue - 1), 0f, 1f);
        Assert.InRange(GameRandom.ToUnit(1), 0f, 1f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 7.9f)]
    [InlineData(1.7f, 2.9f)]
    [InlineData(-1f, 1f)]
    [InlineData(5f, 5f)]
    [InlineData(0.3f, 1e7f)]
    public void Real_ranges_reach_both_bounds_and_stay_within_them(float min, float max)
    {
        var random = new GameRandom(3);
        random.ForceNext(0f, 1f, 0.5f);
        // Compared without a tolerance: max - min is rounded in float, so min plus the whole width
        // can miss max by a little, and the upper end needs care.
        Assert.Equal(min, random.Range(min, max));
        Assert.Equal(max, random.Range(min, max));
        Assert.InRange(random.Range(min, max), min, max);
        // 0.99999994 is the largest float below 1. Scaled to a range it can round up past max,
        // which is the case these two draws look for.
        random.ForceNext(0.99999994f, 1e-8f);   // the floats next to the ends must not step outside
        Assert.InRange(random.Range(min, max), min, max);
        Assert.InRange(random.Range(min, max), min, max);
        for (int i = 0; i < 10_000; i++) Assert.InRange(random.Range(min, max), min, max);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_ranges_keep_their_bounds(int min, int maxExclusive)
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        var seenInclusive = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
            // The same upper number is used as an inclusive bound here, so one more value can come
            // out: for 7 and 8 the first call gives only 7, this one 7 or 8.
            int w = random.RangeInclusive(min, maxExclusive);
            Assert.InRange(w, min, maxExclusive);
            seenInclusive.Add(w);
        }
        // The ranges hold at most five values, so 2000 draws are ample to meet them all. The rows
        // at the ends of int also catch a width or bound that overflows.
        Assert.Equal(maxExclusive - min, seen.Count);          // every value, ends included
        Assert.Equal(maxExclusive - min + 1, seenInclusive.Count);
    }

    [Theory]
    [InlineData(5, 5, 5)]     // empty exclusive range gives min
    [InlineData(5, 2, 5)]
    public void Empty_integer_ranges_give_min(int min, int max, int expected)
    {
        var random = new GameRandom(1);
        Assert.Equal(expected, random.Range(min, max));
        // An inclusive range from 5 to 5 still holds 5, so the upper bound is pushed below min to
        // make it empty: 4 in the first row, 2 in the second.
        Assert.Equal(expected, random.RangeInclusive(min, Math.Min(max, min - 1)));
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(0, int.MaxValue)]
    [InlineData(-1, int.MaxValue)]
    public void Inclusive_ranges_up_to_int_max_are_not_empty(int min, int max)
    {
        // Adding 1 to int.MaxValue to get an exclusive bound would wrap round and make these
        // ranges look empty, with min coming back each time. Many distinct values in 64 draws rule
        // that out.
        var random = new GameRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 64; i++)
        {
            int v = random.RangeInclusive(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        Assert.True(seen.Count > 60, $"only {seen.Count} distinct values");
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reseed_restarts_it()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var first = new List<float>();
        int differ = 0;
        for (int i = 0; i < 100; i++)
        {
            float v = a.Value();
            first.Add(v);
            Assert.Equal(v, b.Value());
            Assert.Equal(a.Range(0, 100), b.Range(0, 100));
            Assert.Equal(a.InsideUnitSphere(), b.InsideUnitSphere());
            if (v != c.Value()) differ++;
            // Takes c through the same calls as a, so the two sequences differ by seed and not by
            // what was asked of them.
            c.Range(0, 100); c.InsideUnitSphere();
        }
        Assert.True(differ > 90);

        // If this value outlived the reseed, the first draw below would be 0.25 and not first[0].
        a.ForceNext(0.25f);
        a.Reseed(42);            // also drops forced values
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(first[i], a.Value());
            // These results are not needed, but the calls use up part of the stream, so the
            // recorded values match only if they are repeated in the same places.
            a.Range(0, 100); a.InsideUnitSphere();
        }
    }

    [Fact]
    public void Forced_values_come_out_in_order_then_the_stream_goes_on()
    {
        var random = new GameRandom(9);
        // An untouched twin with the same seed, whose first draw shows where the stream should go
        // on after the forced values.
        var plain = new GameRandom(9);
        random.ForceNext(0.25f, 1f, 0f);
        Assert.Equal(0.25f, random.Value());
        Assert.Equal(1f, random.Value());
        Assert.Equal(0f, random.Value());
        Assert.Equal(plain.Value(), random.Value());   // forcing consumed nothing of the stream
    }

    [Theory]
    [InlineData(0f, 3, 3)]      // the lowest value of the asked range
    [InlineData(1f, 5, 4)]      // the highest: the inclusive draw reaches 5, the exclusive one stops at 4
    [InlineData(0.5f, 4, 4)]
    public void Forced_integer_draws_land_within_the_range_the_caller_asked_for(float fraction, int inclusive, int exclusive)
    {
        var random = new GameRandom(4);
        var plain = new GameRandom(4);
        // One fraction for each of the two draws. They share the bounds 3 and 5, but 0.5 lands on
        // 4 in both, since the choices are 3 to 5 in one and 3 to 4 in the other.
        random.ForceNextRange(fraction, fraction);
        Assert.Equal(inclusive, random.RangeInclusive(3, 5));
        Assert.Equal(exclusive, random.Range(3, 5));
        Assert.Equal(plain.RangeInclusive(3, 5), random.RangeInclusive(3, 5));   // then the stream goes on, untouched
        // The two kinds of forced values wait apart: Value takes the 0.25 although the fraction
        // was queued first, and the integer draw then takes the fraction.
        random.ForceNextRange(1f);
        random.ForceNext(0.25f);
        Assert.Equal(0.25f, random.Value());            // a forced fraction waits for an integer draw
        Assert.Equal(7, random.RangeInclusive(7, 7));
    }

    [Fact]
    public void Points_lie_in_the_unit_ball_and_circle_rims_included()
    {
        var random = new GameRandom(7);
        var sum = Vector3.Zero;
        for (int i = 0; i < 20_000; i++)
        {
            var p = random.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f, $"{p}");
            sum += p;
            Assert.True(random.InsideUnitCircle().LengthSquared() <= 1f);
        }
        // For even points the average of 20,000 lies roughly 0.005 from the centre, so 0.02 leaves
        // room for chance but not for a real lean.
        Assert.True((sum / 20_000).Length() < 0.02f, "points lean to one side");

        // A forced value v becomes the coordinate 2v - 1, so 1 gives 1, 0.5 gives 0 and 0 gives
        // -1.
        random.ForceNext(1f, 0.5f, 0.5f);        // (1, 0, 0): on the surface, kept
        Assert.Equal(Vector3.UnitX, random.InsideUnitSphere());
        random.ForceNext(1f, 1f);                // (1, 1) lies outside: redrawn from the stream
        // The rejected pair uses up both forced values, so the next try has only the stream to
        // draw from.
        var q = random.InsideUnitCircle();
        Assert.True(q.LengthSquared() <= 1f);
        random.ForceNext(0.5f, 0f);              // (0, -1): on the rim
        Assert.Equal(-Vector2.UnitY, random.InsideUnitCircle());
    }
}
