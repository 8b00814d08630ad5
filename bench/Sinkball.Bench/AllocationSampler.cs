using System.Diagnostics.Tracing;

namespace Sinkball.Bench;

/// <summary>
/// Names what allocates: the runtime reports a sample about every 100 KB allocated, with the type of the object that
/// crossed the mark. Run enough frames for the samples to add up (a frame bench with --sample-allocations 1).
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        string type = e.Payload[i] as string ?? "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Print(string prefix)
    {
        lock (_types)
        {
            if (_types.Count == 0) Console.WriteLine(prefix + "no allocation samples");
            foreach (var (type, n) in _types.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"{prefix}{n,5} samples  {type}");
        }
    }
}
