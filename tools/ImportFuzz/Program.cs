using System.Buffers.Binary;
using System.Diagnostics;
using Songstrike.Game.Import;

// Feeds the import mutants of real files and the special files a player's disk can hold, one at a time, each
// into a fresh data folder, and counts what it must never do: throw anything but a refusal (a crash), run past
// the time limit (a hang), keep anything but 16-bit PCM WAV, or leave a folder behind.
//   dotnet run -c Release --project tools/ImportFuzz -- SEEDS_FOLDER MUTANTS_PER_SEED [SECONDS_LIMIT]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ImportFuzz SEEDS_FOLDER MUTANTS_PER_SEED [SECONDS_LIMIT]");
    return 2;
}

string[] seeds = Directory.GetFiles(args[0]);
int perSeed = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
double limit = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;
string work = Path.Combine(Path.GetTempPath(), "songstrike-import-fuzz-" + Environment.ProcessId);
Directory.CreateDirectory(work);
var random = new Random(30);
int tried = 0, accepted = 0, refused = 0, crashes = 0, hangs = 0, badStored = 0, leftBehind = 0;
var reasons = new Dictionary<string, int>();
var clock = Stopwatch.StartNew();

void Try(string path, string label)
{
    tried++;
    string data = Path.Combine(work, "data-" + tried);
    Directory.CreateDirectory(data);
    var run = Task.Run(() => SongImporter.Import(new ImportRequest(path), data));
    try
    {
        if (!run.Wait(TimeSpan.FromSeconds(limit)))
        {
            hangs++;
            Console.WriteLine($"HANG {label}");
            return;
        }

        accepted++;
        WavHeader stored = WavHeader.Read(Path.Combine(run.Result.Folder, run.Result.Audio));
        if (stored.IsFloat || stored.BitsPerSample != 16 || stored.Channels > 2)
        {
            badStored++;
            Console.WriteLine($"STORED {label}: {stored}");
        }
    }
    catch (AggregateException e) when (e.InnerException is ImportException refusal)
    {
        refused++;
        string kind = string.Join(' ', refusal.Message.Split(' ', '(')[..Math.Min(3, refusal.Message.Split(' ').Length)]);
        reasons[kind] = reasons.GetValueOrDefault(kind) + 1;
    }
    catch (AggregateException e)
    {
        crashes++;
        Console.WriteLine($"CRASH {label}: {e.InnerException}");
    }

    string songs = SongImporter.SongsFolder(data);
    if (Directory.Exists(songs))
    {
        int dots = Directory.GetDirectories(songs).Count(d => Path.GetFileName(d).StartsWith('.'));
        if (dots > 0)
        {
            leftBehind += dots;
            Console.WriteLine($"LEFT {label}: {dots} folder(s)");
        }
    }

    Directory.Delete(data, recursive: true);
}

// Special files first: devices, a pipe with and without a writer, links to them, an empty file.
string fifo = Path.Combine(work, "pipe.ogg");
Process.Start("mkfifo", [fifo]).WaitForExit();
string zeroLink = Path.Combine(work, "zero.wav");
File.CreateSymbolicLink(zeroLink, "/dev/zero");
string empty = Path.Combine(work, "empty.mp3");
File.WriteAllBytes(empty, []);
foreach (string special in new[] { "/dev/zero", "/dev/urandom", "/dev/null", fifo, zeroLink, empty, work })
{
    Try(special, special);
}

byte[] scratch = [];
foreach (string seed in seeds)
{
    byte[] original = File.ReadAllBytes(seed);
    for (int m = 0; m < perSeed; m++)
    {
        scratch = Mutate(original, random);
        string path = Path.Combine(work, "mutant" + Path.GetExtension(seed));
        File.WriteAllBytes(path, scratch);
        Try(path, $"{Path.GetFileName(seed)} #{m}");
    }
}

Console.WriteLine($"seeds {seeds.Length}, mutants and special files tried {tried}: accepted {accepted}, refused {refused}, crashes {crashes}, hangs {hangs}, stored not 16-bit PCM {badStored}, folders left behind {leftBehind}");
Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MB, {clock.Elapsed.TotalSeconds:0} s");
foreach ((string kind, int count) in reasons.OrderByDescending(r => r.Value))
{
    Console.WriteLine($"  refused {count,5}: {kind}");
}

Directory.Delete(work, recursive: true);
return crashes + hangs + badStored + leftBehind == 0 ? 0 : 1;

// One of the ways files break: flipped bits, header fields set to edge values, cut short, junk after the end.
static byte[] Mutate(byte[] original, Random random)
{
    byte[] bytes = (byte[])original.Clone();
    switch (random.Next(6))
    {
        case 0:
            for (int i = random.Next(1, 16); i > 0; i--)
            {
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            }

            return bytes;
        case 1:
            // The first 64 bytes hold every container's header fields.
            uint[] edges = [0, 1, 2, 0x7F, 0x80, 0xFF, 0xFFFF, 0x8000_0000, 0xFFFF_FFFF, 40, 48, 56, 65535];
            int at = random.Next(Math.Min(64, bytes.Length - 4));
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), edges[random.Next(edges.Length)] << (8 * random.Next(2)));
            return bytes;
        case 2:
            int field = random.Next(Math.Min(64, bytes.Length - 2));
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(field), (ushort)new[] { 0, 1, 3, 40, 48, 56, 64, 0xFFFF }[random.Next(8)]);
            return bytes;
        case 3:
            return bytes[..random.Next(1, bytes.Length)];
        case 4:
            var junk = new byte[random.Next(1, 8 << 20)];
            random.NextBytes(junk);
            return [.. bytes, .. junk];
        default:
            int from = random.Next(bytes.Length);
            int length = Math.Min(bytes.Length - from, random.Next(1, 4096));
            random.NextBytes(bytes.AsSpan(from, length));
            return bytes;
    }
}
