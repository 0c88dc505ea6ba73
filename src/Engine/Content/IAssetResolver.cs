namespace SideBrawl.Engine.Content;

/// <summary>
/// Turns an asset reference such as <c>clip:hero/idle</c> into the shared asset: one resolver per
/// prefix, registered on the <see cref="ContentLibrary"/>. The library caches what it returns, so
/// each path is resolved once.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The reference prefix without the colon, such as "clip".</summary>
    string Prefix { get; }
    /// <summary>What <see cref="Resolve"/> returns; fields of other types reject this prefix.</summary>
    Type AssetType { get; }
    /// <summary>The asset at <paramref name="path"/>; null or a <see cref="ContentException"/> when there is none.</summary>
    object? Resolve(string path);
}
