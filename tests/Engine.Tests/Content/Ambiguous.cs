namespace SideBrawl.Engine.Tests.Content.One
{
    /// <summary>Two component types of one simple name, to show content must name them in full.</summary>
    public sealed class Twin : Component { }
}

namespace SideBrawl.Engine.Tests.Content.Two
{
    public sealed class Twin : Component { }
}
