namespace Sinkball.Desktop.Tests;

public sealed class HeapKeeperTests
{
    private const long MB = 1 << 20;

    public static TheoryData<string, (long Allocated, int Collections, bool Due)[]> Sessions => new()
    {
        // Each step: bytes allocated so far, young collections so far, whether a collection is due then.
        { "due once the budget is allocated", [(10 * MB, 3, false), (13 * MB, 3, false), (14 * MB, 3, true)] },
        { "a collection of the runtime's own starts the count afresh", [(0, 0, false), (3 * MB, 0, false), (3 * MB + 1, 1, false), (7 * MB, 1, false), (7 * MB + 1, 1, true)] },
        { "after its own collection it waits a whole budget again", [(0, 0, false), (4 * MB, 0, true), (4 * MB, 1, false), (8 * MB - 1, 1, false), (8 * MB, 1, true)] },
        { "a first look is never due, however much came before", [(500 * MB, 9, false)] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_collection_is_due_after_a_budget_of_allocation_since_the_last_one(string name, (long Allocated, int Collections, bool Due)[] steps)
    {
        var keeper = new HeapKeeper();
        for (int i = 0; i < steps.Length; i++)
            Assert.True(keeper.IsDue(steps[i].Allocated, steps[i].Collections) == steps[i].Due, $"{name}: step {i}");
    }

    [Fact]
    public void Collecting_when_due_collects_the_whole_heap_and_starts_the_count_afresh()
    {
        var keeper = new HeapKeeper();
        keeper.CollectIfDue(); // the first look
        int before = GC.CollectionCount(GC.MaxGeneration);
        bool collected = false;
        // The runtime's own collections (other tests allocate too) start the count afresh: allocate until it is due.
        for (long n = 0; n < 64 * HeapKeeper.Budget && !collected; n += 64 * 1024)
        {
            GC.KeepAlive(new byte[64 * 1024 - 64]);
            collected = keeper.CollectIfDue();
        }

        Assert.True(collected, "never due");
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before, "the collection was not of the whole heap");
        Assert.False(keeper.CollectIfDue()); // the collection started the count afresh
    }
}
