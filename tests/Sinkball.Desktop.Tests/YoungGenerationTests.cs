/*
 * Checks when YoungGeneration calls for a young collection, first on made-up numbers and then
 * against the real collector. IsDue gets running totals, not differences, so one instance must see
 * the steps of a session in order. The first look only sets the starting point.
 */
namespace Sinkball.Desktop.Tests;

public sealed class YoungGenerationTests
{
    private const long MB = 1 << 20;

    /// <summary>
    /// The rows imply a budget of 4 MB. In the second session the count moves to 1 at 3 MB + 1, so
    /// the next collection is due at 7 MB + 1 and not at 7 MB.
    /// </summary>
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
        var young = new YoungGeneration();
        for (int i = 0; i < steps.Length; i++)
            Assert.True(young.IsDue(steps[i].Allocated, steps[i].Collections) == steps[i].Due, $"{name}: step {i}");
    }

    [Fact]
    public void Collecting_when_due_collects_the_young_generation_once()
    {
        var young = new YoungGeneration();
        young.CollectIfDue(); // the first look
        int before = GC.CollectionCount(0);
        var keep = new List<byte[]>();
        // The extra megabyte leaves room to pass the budget, and arrays this small stay off the
        // large object heap.
        for (long n = 0; n < YoungGeneration.Budget + (1 << 20); n += 64 * 1024)
        {
            keep.Add(new byte[64 * 1024 - 64]);
            if (young.CollectIfDue()) break;
        }

        Assert.True(GC.CollectionCount(0) > before, "no young collection after a budget was allocated");
        Assert.False(young.CollectIfDue()); // the collection started the count afresh
        GC.KeepAlive(keep);
    }
}
