namespace Sinkball.Engine;

/// <summary>
/// What the preference stores share: the typing rules and the writes not yet committed. A write is staged
/// and committed before the call returns, unless a change is open (<see cref="BeginChange"/>): then every
/// write until the outermost change ends is committed together, in one transaction. Reads see staged
/// writes. A commit that fails leaves its writes staged, so the game keeps seeing them for the session;
/// one error is logged, and the next write (or the end of the next change) tries again to commit all that
/// is staged. Safe to call from any thread; calls are serialized.
/// </summary>
public abstract class StagedPreferences : IPreferences
{
    protected enum StoredType { Int, Float, String }

    /// <summary>A value with the type it was stored as. An int the store cannot hold as 32 bits comes back as a long.</summary>
    protected readonly record struct Stored(StoredType Type, object Value);

    private readonly object _gate = new();

    // null: the key is deleted. Writes to one key replace each other, so only the last one is kept.
    private readonly Dictionary<string, Stored?> _staged = new(StringComparer.Ordinal);
    private bool _stagedDeleteAll;
    private int _openChanges;
    private bool _failing;

    /// <summary>The lock every read, write and commit holds; a subclass takes it to close the store.</summary>
    protected object Gate => _gate;

    /// <summary>Names the store in log lines (the file, for a store on disk).</summary>
    protected abstract string Name { get; }

    /// <summary>The committed value of a key, or null when the key is absent.</summary>
    protected abstract Stored? ReadCommitted(string key);

    /// <summary>
    /// Commits in one transaction: every key deleted first when <paramref name="deleteAll"/> is set, then the
    /// changes (a null value deletes its key). Returns null on success, or why nothing was committed.
    /// </summary>
    protected abstract string? Commit(bool deleteAll, IReadOnlyDictionary<string, Stored?> changes);

    /// <summary>Once closed, every read and write throws <see cref="ObjectDisposedException"/>.</summary>
    protected virtual bool IsClosed => false;

    /// <summary>A read-only store keeps every write in memory and never commits.</summary>
    public virtual bool IsReadOnly => false;

    public int GetInt(string key, int defaultValue = 0) => Read(key) is { Type: StoredType.Int, Value: int i } ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Read(key) is { Type: StoredType.Float, Value: float f } ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) is { Type: StoredType.String, Value: string s } ? s : defaultValue;

    public bool HasKey(string key) => Read(key) != null;

    public void SetInt(string key, int value) => Stage(key, new Stored(StoredType.Int, value));

    public void SetFloat(string key, float value) => Stage(key, new Stored(StoredType.Float, value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Stage(key, new Stored(StoredType.String, value));
    }

    public void DeleteKey(string key) => Stage(key, null);

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfClosed();
            _staged.Clear();
            _stagedDeleteAll = true;
            if (_openChanges == 0) CommitStaged();
        }
    }

    /// <summary>
    /// Opens a change: the writes made until it is disposed are committed together when it ends. Changes nest;
    /// only the outermost one commits. A change is a unit of commit, not of rollback: what was written inside it is
    /// committed at its end even when an exception cut it short.
    /// </summary>
    public IDisposable BeginChange()
    {
        lock (_gate)
        {
            ThrowIfClosed();
            _openChanges++;
        }
        return new Change(this);
    }

    /// <summary>Whether writes are staged that no commit has taken yet (a change is open, or the last commit failed).</summary>
    public bool HasUncommittedChanges
    {
        get { lock (_gate) return HasStaged; }
    }

    private bool HasStaged => _stagedDeleteAll || _staged.Count > 0;

    /// <summary>Commits what is staged now, whatever changes are open; for closing the store.</summary>
    protected void CommitBeforeClosing()
    {
        lock (_gate)
        {
            if (IsReadOnly || !HasStaged) return;
            string? failure = Commit(_stagedDeleteAll, _staged);
            if (failure != null) Log.Error($"{Name}: the last changes could not be saved ({failure}); they are lost");
        }
    }

    private Stored? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfClosed();
            if (_staged.TryGetValue(key, out var staged)) return staged;
            return _stagedDeleteAll ? null : ReadCommitted(key);
        }
    }

    private void Stage(string key, Stored? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfClosed();
            _staged[key] = value;
            if (_openChanges == 0) CommitStaged();
        }
    }

    private void EndChange()
    {
        lock (_gate)
        {
            if (--_openChanges == 0 && !IsClosed) CommitStaged();
        }
    }

    private void CommitStaged()
    {
        if (IsReadOnly || !HasStaged) return;
        string? failure = Commit(_stagedDeleteAll, _staged);
        if (failure != null)
        {
            if (!_failing)
                Log.Error($"{Name}: cannot save ({failure}); changes are kept in memory for this session and saved at the next change that succeeds");
            _failing = true;
            return;
        }
        _staged.Clear();
        _stagedDeleteAll = false;
        if (_failing) Log.Info($"{Name}: saving works again; every change is saved");
        _failing = false;
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(IsClosed, this);

    private sealed class Change(StagedPreferences store) : IDisposable
    {
        private StagedPreferences? _store = store;

        public void Dispose() => Interlocked.Exchange(ref _store, null)?.EndChange();
    }
}
