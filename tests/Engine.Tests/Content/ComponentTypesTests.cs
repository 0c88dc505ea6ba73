/*
 * Checks the lookup between component names in content and their .NET types, in both directions. A
 * simple name works while one registered type bears it; once two share it, reading and writing
 * need the full name. The last test sends such a pair through the template writer and reader to
 * show that the two directions agree.
 */
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine.Tests.Content;

public sealed class ComponentTypesTests
{
    [Fact]
    public void Engine_types_are_known_from_the_start_and_others_once_registered()
    {
        var types = ComponentTypes.WithEngine();
        Assert.True(types.TryFind("Camera", out var camera, out _));
        Assert.Equal(typeof(Camera), camera);
        // A failed lookup returns false and hands the reason back as text instead of throwing.
        Assert.False(types.TryFind("Sample", out _, out var error));
        Assert.Equal("unknown component type 'Sample'", error);

        types.Register(typeof(Sample).Assembly);
        // If a second registration added the types again, Sample would count as ambiguous and the
        // lookup below would fail.
        types.Register(typeof(Sample).Assembly);   // twice is harmless
        Assert.True(types.TryFind("Sample", out var sample, out _));
        Assert.Equal(typeof(Sample), sample);
        Assert.Equal("Sample", types.NameOf(typeof(Sample)));
    }

    [Fact]
    public void Ambiguous_names_are_reported_and_full_names_resolve()
    {
        var types = TempContent.Types;
        Assert.False(types.TryFind("Twin", out _, out var error));
        Assert.Equal("component type 'Twin' is ambiguous (SideBrawl.Engine.Tests.Content.One.Twin, SideBrawl.Engine.Tests.Content.Two.Twin): write the full name", error);
        Assert.True(types.TryFind("SideBrawl.Engine.Tests.Content.Two.Twin", out var two, out _));
        Assert.Equal(typeof(Two.Twin), two);
        // NameOf returns the full name here, while for Sample it returns the simple one.
        Assert.Equal("SideBrawl.Engine.Tests.Content.Two.Twin", types.NameOf(typeof(Two.Twin)));
    }

    [Fact]
    public void Full_names_round_trip_through_the_writer()
    {
        using var content = new TempContent();
        var obj = new SceneObject("Pair");
        obj.AddComponent<One.Twin>();
        obj.AddComponent<Two.Twin>();
        // Written to a string and read back without a file. With the simple name Twin the read
        // would be refused as ambiguous.
        var text = content.Library.WriteTemplate(obj);
        var back = content.Library.ReadTemplate(text, "pair.yaml");
        Assert.IsType<One.Twin>(back.Components[0]);
        Assert.IsType<Two.Twin>(back.Components[1]);
    }
}
