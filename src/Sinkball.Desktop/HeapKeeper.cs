namespace Sinkball.Desktop;

/// <summary>
/// Keeps the managed heap small over a long window session. The runtime sizes its young generation from the
/// processor's cache (tens of megabytes on a large server), while the window allocates only a little, at events (a
/// tap, a ball set off, a board built, a counter's new text): the runtime's own first collection would come after many
/// minutes, and the older generations, where each finished board's objects end up, later still; until then every
/// page the allocations touch adds to the process's resident set, so a session grew for its first quarter of an hour.
/// Once <see cref="Budget"/> bytes were allocated since the last collection, the window collects the whole heap at the
/// end of a frame (a few megabytes live: about a millisecond, every few minutes of play), and the pages it freed are
/// used again: the resident set stays where the first levels left it.
/// </summary>
internal sealed class HeapKeeper
{
    /// <summary>Bytes allocated between two collections at most (the runtime's own collections count too).</summary>
    public const long Budget = 4L << 20;

    private long _allocatedAtLast;
    private int _collectionsSeen = -1;

    /// <summary>
    /// Whether a collection is due, given the bytes allocated so far and the young generation's collections so far
    /// (every collection is one of them); a collection made since the last call, by the runtime or by this, starts
    /// the count afresh.
    /// </summary>
    public bool IsDue(long allocated, int collections)
    {
        if (collections != _collectionsSeen)
        {
            _collectionsSeen = collections;
            _allocatedAtLast = allocated;
            return false;
        }
        return allocated - _allocatedAtLast >= Budget;
    }

    /// <summary>
    /// Collects and compacts the whole heap once, when the first frame is on screen. What the start allocated (the
    /// tables read and parsed, the cached files read whole, the scene built on another thread) is garbage by then, and
    /// whether the runtime's first collection came before the first frame or long after was a matter of the threads'
    /// timing: in about two starts of three it came after, and the play that followed kept some 8 MiB more resident
    /// all along. A few milliseconds, once, after the start is timed.
    /// </summary>
    public static void CollectStart() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Collects the heap when it is due; true when it did. Allocates nothing.</summary>
    public bool CollectIfDue()
    {
        if (!IsDue(GC.GetTotalAllocatedBytes(precise: false), GC.CollectionCount(0))) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        return true;
    }
}
