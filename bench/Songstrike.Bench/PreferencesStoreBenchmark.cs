using BenchmarkDotNet.Attributes;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// The player's preferences store on a real file: a durable write (one committed, synchronised transaction,
/// as the run does on every hit that beats the high score) and a read (from memory).
/// </summary>
[MemoryDiagnoser]
public class PreferencesStoreBenchmark
{
    private string folder = null!;
    private SqlitePreferencesStore store = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "songstrike-bench-" + Guid.NewGuid().ToString("N")[..8]);
        store = SqlitePreferencesStore.Open(Path.Combine(folder, SqlitePreferencesStore.FileName));
        for (int i = 0; i < 200; i++)
        {
            store.SetInt("HighScore" + i, i);
            store.SetString("typeSong" + i, "Default");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("HighScore7", next++);

    [Benchmark]
    public int GetInt() => store.GetInt("HighScore7");
}
