using BenchmarkDotNet.Attributes;
using Solvane.Content;

namespace Songstrike.Bench;

/// <summary>
/// <c>songstrike content midi FILE --json</c> on the 8 MB multi-track input, written to a writer that keeps
/// nothing: the dump streams, so the memory it allocates is the file's model plus 64 KB pieces, not the
/// hundreds of megabytes of JSON.
/// </summary>
[MemoryDiagnoser]
public class ContentDumpBenchmark
{
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        path = Path.Combine(Path.GetTempPath(), "songstrike-dump-bench-" + Guid.NewGuid().ToString("N") + ".mid");
        File.WriteAllBytes(path, MidiBenchInputs.Get(MidiBenchInputs.EightMegabytes));
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark]
    public int MidiJson() => ContentTool.Run(["midi", path, "--json"], TextWriter.Null, TextWriter.Null);
}
