namespace Sinkball.Desktop;

/// <summary>
/// Keeps the managed heap's young generation small over a long window session. The runtime sizes that generation
/// from the processor's cache (tens of megabytes on a large server), while the window allocates only a little, at
/// events (a tap, a ball set off, a board built, a counter's new text): the runtime's own first collection would come
/// after many minutes, and until then every page the allocations touch adds to the process's resident set, so a
/// session grew for its first quarter of an hour. Once <see cref="Budget"/> bytes were allocated since the last
/// collection, the window collects the young generation at the end of a frame (a fraction of a millisecond for what a
/// frame keeps alive), and the pages it uses are used again: the resident set stays where the first levels left it.
/// </summary>
internal sealed class YoungGeneration
{
    /// <summary>Bytes allocated between two collections at most (the runtime's own collections count too).</summary>
    public const long Budget = 4L << 20;

    private long _allocatedAtLast;
    private int _collectionsSeen = -1;

    /// <summary>
    /// Whether the young generation is due for a collection, given the bytes allocated so far and the young
    /// collections so far; a collection made since the last call (by the runtime or by this) starts the count afresh.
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

    /// <summary>Collects the young generation when it is due; true when it did. Allocates nothing.</summary>
    public bool CollectIfDue()
    {
        if (!IsDue(GC.GetTotalAllocatedBytes(precise: false), GC.CollectionCount(0))) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return true;
    }
}
