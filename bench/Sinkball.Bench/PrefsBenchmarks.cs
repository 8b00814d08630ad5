using BenchmarkDotNet.Attributes;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// Preference reads and writes on the SQLite store, as the game makes them (on button presses,
/// level ends). Each write is a durable commit, so write times are mostly the disk's sync time.
/// </summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private string _dir = "";
    private SqlitePreferences _store = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "sinkball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = new SqlitePreferences(Path.Combine(_dir, "prefs.db"));
        for (int i = 0; i < 200; i++) _store.SetInt("level." + i + ".best", i);
        _store.SetInt("coins", 1234);
        _store.SetString("player", "Pat the Sinker");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int GetInt() => _store.GetInt("coins");

    [Benchmark]
    public int GetIntMissing() => _store.GetInt("never.set", -1);

    [Benchmark]
    public string GetString() => _store.GetString("player");

    [Benchmark]
    public void SetInt() => _store.SetInt("coins", ++_counter);

    [Benchmark]
    public void SetString() => _store.SetString("player", (++_counter & 1) == 0 ? "Pat the Sinker" : "Sam the Sinker");
}
