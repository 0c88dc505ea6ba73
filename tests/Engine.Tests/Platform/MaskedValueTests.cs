/*
 * Checks value types that hold numbers, bools and text in masked form but act like their plain
 * types. Some tests use operators, equality, hashing and formatting as a caller would, while
 * others read the stored bytes or characters to see that the plain value is not there. The last
 * ones cover what the rest of the engine relies on: no allocation in number work, wrapping by
 * type, and copying of masked fields with an instantiated object.
 */
using SideBrawl.Tests;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace SideBrawl.Engine.Tests.Platform;

public class MaskedValueTests
{
    /// <summary>
    /// Views the variable's own storage without a copy, so it must be passed by ref and the span
    /// must not outlive it. AsBytes throws for types that contain references, so this suits only
    /// the number and bool masks.
    /// </summary>
    static ReadOnlySpan<byte> RawBytes<T>(ref T value) where T : struct =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref value, 1));

    static bool Contains(ReadOnlySpan<byte> haystack, ReadOnlySpan<byte> needle) => haystack.IndexOf(needle) >= 0;

    [Fact]
    public void Masked_numbers_read_and_write_as_plain_values()
    {
        MaskedInt hp = 100;
        // 100 - 5 = 95, then 96, then 192, so each operator has to unmask, compute and mask again.
        hp -= 5;
        hp++;
        hp *= 2;
        int plain = hp;
        Assert.Equal(192, plain);
        Assert.True(hp == 192 && 192 == hp && hp != 191 && hp > 100 && hp < 200);
        Assert.Equal(3, new[] { 5, 3, 9 }[(MaskedInt)1] - 0);   // usable as an index

        MaskedFloat speed = 2;
        // 2 + 0.5 - 1 = 1.5, which float holds exactly, so the comparisons need no tolerance.
        speed += 0.5f;
        speed--;
        float s = speed;
        Assert.Equal(1.5f, s);
        Assert.True(speed == 1.5f && speed * 2 == 3f);

        MaskedBool unlocked = false;
        Assert.False(unlocked);
        unlocked = !unlocked;
        Assert.True(unlocked && unlocked == true);
        if (!unlocked) Assert.Fail("implicit bool");
    }

    [Fact]
    public void Memory_never_holds_the_plain_value_and_every_instance_has_its_own_key()
    {
        var keys = new HashSet<long>();
        for (int i = 0; i < 1000; i++)
        {
            MaskedInt m = 123456789;
            var raw = RawBytes(ref m);
            Assert.False(Contains(raw, BitConverter.GetBytes(123456789)));
            // The plain value is the same in each round, so different leading bytes can come only
            // from a different key. Reading a long needs at least 8 bytes in the struct.
            keys.Add(MemoryMarshal.Read<long>(raw));

            MaskedFloat f = 1234.5f;
            Assert.False(Contains(RawBytes(ref f), BitConverter.GetBytes(1234.5f)));
        }
        // Keys may meet by chance, so a few repeats in 1000 are allowed.
        Assert.True(keys.Count > 990, "masks repeat");

        // a bool must not sit as a plain 0 or 1 either
        int plainLooking = 0;
        for (int i = 0; i < 1000; i++)
        {
            MaskedBool b = true;
            var raw = RawBytes(ref b);
            // A masked bool may by chance read as 0 or 1, hence a small limit below and not a ban.
            if (MemoryMarshal.Read<int>(raw) is 0 or 1) plainLooking++;
        }
        Assert.True(plainLooking < 5);
    }

    [Fact]
    public void Equal_plain_values_are_equal_and_hash_alike_whatever_their_keys()
    {
        MaskedInt a = 7, b = 7, c = 8;
        Assert.True(a == b);
        Assert.True(a.Equals(b) && a.Equals((object)b));
        Assert.False(a == c);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // a and b have different keys but must fall together, which needs both equal hashes and
        // Equals on the plain value; two entries are left, 7 and 8.
        var set = new HashSet<MaskedInt> { a, b, c };
        Assert.Equal(2, set.Count);

        MaskedFloat nan = float.NaN;
        Assert.False(nan == float.NaN);            // as float does
        // Equals treats NaN as equal to itself while == does not, just as for float, so a masked
        // NaN can still be found in a set or dictionary.
        Assert.True(nan.Equals((MaskedFloat)float.NaN));

        MaskedString s1 = "gold", s2 = "gold";
        Assert.True(s1 == s2 && s1 == "gold" && "gold" == s1 && s1 != "golf");
        Assert.Equal(s1.GetHashCode(), s2.GetHashCode());
        // Null and empty text stay apart when compared, although ToString gives an empty string
        // for null.
        Assert.True(new MaskedString(null) == (string?)null);
        Assert.False(new MaskedString(null) == "");
    }

    [Fact]
    public void Text_is_the_plain_value_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German swaps the two separators, so text made in the current culture would read 1,5
            // and 12.345 here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.5", ((MaskedFloat)1.5f).ToString());
            Assert.Equal("12,345", ((MaskedInt)12345).ToString("#,##0"));
            Assert.Equal("-3", ((MaskedInt)(-3)).ToString());
            Assert.Equal("True", ((MaskedBool)true).ToString());
            Assert.Equal("hp 40", $"hp {(MaskedInt)40}");
            Assert.Equal("", new MaskedString(null).ToString());
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when a check fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("aaaaaaaaaaaaaaaa")]
    [InlineData("골드 1,500 Gold")]
    public void Strings_round_trip_without_their_characters_in_memory(string text)
    {
        MaskedString m = text;
        Assert.Equal(text, (string?)m);
        Assert.Equal(text.Length, m.Length);
        // Reached by its name, so renaming the field breaks this test at run time and not when it
        // is compiled.
        var chars = (char[])typeof(MaskedString).GetField("masked", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(m)!;
        if (text.Length >= 4) Assert.DoesNotContain(text[..4], new string(chars));
        // No character may equal the plain one at its place, even by chance, so a mask that leaves
        // a character unchanged is not allowed. Empty text has nothing to compare and passes.
        for (int i = 0; i < chars.Length; i++) Assert.NotEqual(text[i], chars[i]);
    }

    [Fact]
    public void Number_and_bool_operations_allocate_nothing()
    {
        MaskedInt hp = 100;
        MaskedFloat f = 0;
        MaskedBool b = false;
        int sink = 0;
        Assert.Equal(0, Allocations.OfSteadyPass(Run));
        // Shows that the loop's results were really used, so the zero above is not that of a loop
        // that did no work.
        Assert.NotEqual(0, sink);

        void Run()
        {
            for (int i = 0; i < 1000; i++)
            {
                // hp goes down and up again and stays at 100, and b is true in every second round,
                // so the branch below is taken regularly.
                hp -= 1; hp++; f += 0.25f; b = !b;
                if (hp == 100 && b && f > 0) sink++;
                sink += hp.GetHashCode() + f.CompareTo(1f) + (hp.Equals((MaskedInt)i) ? 1 : 0);
            }
        }
    }

    [Fact]
    public void Content_binds_masked_fields_through_their_plain_types()
    {
        Assert.Equal(typeof(int), MaskedValue.PlainType(typeof(MaskedInt)));
        Assert.Equal(typeof(float), MaskedValue.PlainType(typeof(MaskedFloat)));
        Assert.Equal(typeof(bool), MaskedValue.PlainType(typeof(MaskedBool)));
        Assert.Equal(typeof(string), MaskedValue.PlainType(typeof(MaskedString)));
        Assert.False(MaskedValue.IsMasked(typeof(int)));
        Assert.False(MaskedValue.IsMasked(typeof(string)));

        // a parser hands over whatever number type it read
        var hp = MaskedValue.Wrap(typeof(MaskedInt), 250L);
        Assert.Equal(250, (int)(MaskedInt)hp);
        Assert.Equal(250, MaskedValue.Unwrap(hp));
        Assert.Equal(0.75f, (float)(MaskedFloat)MaskedValue.Wrap(typeof(MaskedFloat), 0.75));
        Assert.Equal("Knight", ((IMaskedValue)MaskedValue.Wrap(typeof(MaskedString), "Knight")).Plain);
        // A type that is not masked is refused with an exception and not handed back as it came.
        Assert.Throws<ArgumentException>(() => MaskedValue.Wrap(typeof(int), 1));
    }

    sealed class Purse : Behaviour
    {
        public MaskedInt gold;
        public MaskedString owner;
    }

    [Fact]
    public void Instantiated_copies_keep_masked_field_values()
    {
        using var world = new World();
        var template = new SceneObject("Purse");
        var purse = template.AddComponent<Purse>();
        purse.gold = 1500;
        purse.owner = "Knight";
        var copy = world.Instantiate(template).Get<Purse>()!;
        // Changing the copy must give 1510 there and leave 1500 in the template, so the value was
        // carried over and is not shared.
        copy.gold += 10;
        Assert.Equal(1510, (int)copy.gold);
        Assert.Equal(1500, (int)purse.gold);
        Assert.True(copy.owner == "Knight");
    }
}
