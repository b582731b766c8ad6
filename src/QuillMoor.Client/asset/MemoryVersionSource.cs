/*
 * Answers version lookups from a concurrent dictionary keyed by each entry's own path, matched
 * ordinally, so case matters.
 */
using System.Collections.Concurrent;

namespace QuillMoor.Client.Asset;

/// <summary>A version list held in memory (tests, tools).</summary>
public sealed class MemoryVersionSource : IVersionSource
{
    readonly ConcurrentDictionary<string, AssetVersionEntry> entries = new(StringComparer.Ordinal);

    public MemoryVersionSource(IEnumerable<AssetVersionEntry>? initial = null)
    {
        foreach (AssetVersionEntry e in initial ?? [])
        {
            Set(e);
        }
    }

    /// <summary>
    /// Overwrites an entry with the same path, so the last duplicate in the constructor's sequence
    /// wins.
    /// </summary>
    public void Set(AssetVersionEntry entry) => entries[entry.Path] = entry;

    public bool Remove(string physicalPath) => entries.TryRemove(physicalPath, out _);

    public AssetVersionEntry? GetVersionAsset(string physicalPath) => entries.GetValueOrDefault(physicalPath);
}
