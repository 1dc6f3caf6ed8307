using System.Diagnostics;
using Songstrike.StoreWriter;

namespace Songstrike.Engine.Tests;

/// <summary>
/// A child process writes scripted values to the SQLite store and acknowledges each write that returned; the
/// test kills it with SIGKILL at a seeded random point, reopens the store and checks that the file is readable
/// and holds every acknowledged write. Fifty rounds run on one file, each continuing from the state the last
/// one left, so recovery after recovery is exercised too.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private const int Rounds = 50;
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(30);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Every_acknowledged_write_survives_a_kill_at_a_random_moment()
    {
        string path = folder.File(SqlitePreferencesStore.FileName);
        var random = new Random(20240506);
        var expected = new Dictionary<string, ScriptedWrite>();

        for (int round = 0; round < Rounds; round++)
        {
            // One round in five dies while opening the store (during recovery of the last round's log, or
            // while the very first round creates the file); the rest after a random number of writes.
            int killAfter = random.Next(5) == 0 ? -1 : random.Next(0, 300);
            int lastAck = RunAndKill(path, round, killAfter);

            for (int i = 0; i <= lastAck; i++)
            {
                ScriptedWrite step = WriteScript.At(round, i);
                expected[step.Key] = step;
            }

            // The write after the last acknowledged one may or may not have reached the file before the kill.
            ScriptedWrite inFlight = WriteScript.At(round, lastAck + 1);
            using SqlitePreferencesStore store = SqlitePreferencesStore.Open(path);
            Assert.Null(store.MovedAsidePath);
            Assert.False(store.IsMemoryOnly);
            for (int k = 0; k < WriteScript.KeyCount; k++)
            {
                string key = WriteScript.KeyName(k);
                bool asExpected = expected.TryGetValue(key, out ScriptedWrite last) ? last.IsIn(store) : !store.HasKey(key);
                if (!asExpected && key == inFlight.Key && inFlight.IsIn(store))
                {
                    expected[key] = inFlight;
                    continue;
                }

                Assert.True(asExpected, $"round {round}, killed after ack {lastAck}: {key} should hold {(expected.TryGetValue(key, out last) ? last : "nothing")}");
            }
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*unreadable*"));
    }

    /// <summary>Runs one writer round, kills it once it acknowledged <paramref name="killAfter"/> writes (-1: while opening); returns the last acknowledged index.</summary>
    private static int RunAndKill(string path, int round, int killAfter)
    {
        using Process child = StartWriter(path, round);

        // A writer that hangs is killed all the same, which ends its output and fails the round below.
        using var limit = new Timer(_ => child.Kill(), null, RoundLimit, Timeout.InfiniteTimeSpan);
        int lastAck = -1;
        try
        {
            while (true)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.True(line is not null, $"round {round}: the writer ended before its kill point (its errors are above)");
                Assert.NotEqual("unreadable", line);
                if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    lastAck = int.Parse(line.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);
                }

                if ((killAfter < 0 && line == "opening") || (killAfter >= 0 && lastAck >= killAfter))
                {
                    break;
                }
            }
        }
        finally
        {
            child.Kill(); // SIGKILL: no clean-up, no flush, no close of the database.
        }

        // Acknowledgements already in the pipe when the kill landed still count: those writes had returned.
        while (child.StandardOutput.ReadLine() is { } rest)
        {
            if (rest.StartsWith("ack ", StringComparison.Ordinal))
            {
                lastAck = int.Parse(rest.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        child.WaitForExit();
        return lastAck;
    }

    private static Process StartWriter(string path, int round)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Songstrike.StoreWriter.dll");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(round.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
    }

    /// <summary>The dotnet host running these tests (the test runner names it), else the one on the path.</summary>
    private static string DotnetHost()
    {
        string? fromRunner = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromRunner) && File.Exists(fromRunner))
        {
            return fromRunner;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
