namespace SideBrawl.Engine;

/// <summary>
/// Shared, immutable-at-run-time data (clips, controllers, meshes, icons): copies of an object keep
/// pointing at the same asset instead of copying it.
/// </summary>
public interface IAsset
{
    /// <summary>The path it is referenced by after its prefix, such as "hit" for sound:hit (the content writer writes prefix:AssetPath).</summary>
    string AssetPath { get; }
}
