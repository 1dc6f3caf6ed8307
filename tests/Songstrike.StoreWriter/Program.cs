using Songstrike.Engine;
using Songstrike.StoreWriter;

// Usage: Songstrike.StoreWriter <store path> <round>
// Prints "opening" before it opens the store, "open" once it is open, then "ack N" after each scripted step
// N has returned, and runs until it is killed (or the script's end, which a test never lets it reach).
if (args.Length != 2 || !int.TryParse(args[1], out int round))
{
    Console.Error.WriteLine("usage: Songstrike.StoreWriter <store path> <round>");
    return 2;
}

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var log = new EngineLog();
log.AddSink(new ConsoleLogSink());
output.WriteLine("opening");
using SqlitePreferencesStore store = SqlitePreferencesStore.Open(args[0], log);
if (store.IsMemoryOnly || store.MovedAsidePath is not null)
{
    output.WriteLine("unreadable");
    return 1;
}

output.WriteLine("open");
for (int i = 0; i < 1_000_000; i++)
{
    WriteScript.At(round, i).ApplyTo(store);
    output.WriteLine($"ack {i}");
}

return 0;
