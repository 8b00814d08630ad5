namespace Sinkball.Engine;

/// <summary>
/// An in-memory preference store with the same typing and change rules as the SQLite one: a write outside a
/// change commits at once, the writes of a change commit together when it ends (<see cref="Committed"/> tells
/// which keys each commit took, so tests can see what would be saved together).
/// </summary>
public sealed class MemoryPreferences : StagedPreferences
{
    private readonly Dictionary<string, Stored> _values = new(StringComparer.Ordinal);

    /// <summary>Raised after each commit with the keys it wrote or deleted ("*" first when it deleted every key).</summary>
    public event Action<IReadOnlyList<string>>? Committed;

    protected override string Name => "in-memory preferences";

    protected override Stored? ReadCommitted(string key) => _values.TryGetValue(key, out var v) ? v : null;

    protected override string? Commit(bool deleteAll, IReadOnlyDictionary<string, Stored?> changes)
    {
        if (deleteAll) _values.Clear();
        foreach (var (key, value) in changes)
        {
            if (value is { } v) _values[key] = v;
            else _values.Remove(key);
        }
        Committed?.Invoke(deleteAll ? ["*", .. changes.Keys] : [.. changes.Keys]);
        return null;
    }
}
