namespace SideBrawl.Engine;

/// <summary>
/// Shared, immutable-at-run-time data (clips, controllers, meshes, icons): copies of an object keep
/// pointing at the same asset instead of copying it.
/// </summary>
public interface IAsset
{
    /// <summary>The content path this asset was loaded from, such as "audio/hit".</summary>
    string AssetPath { get; }
}
