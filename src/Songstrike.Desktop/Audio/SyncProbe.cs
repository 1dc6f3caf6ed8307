using System.Globalization;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// Measures, in a window with a sound device, how far the run's clock stands from the device's own report each
/// frame while the run follows its music, and what device and clock say in the first frames after each start;
/// printed on exit with <c>--trace</c>. Frames that hold for the music (a start, a seek) or pay back a stall are
/// counted apart: there the run is meant to differ.
/// </summary>
internal sealed class SyncProbe(RaylibAudioBackend device)
{
    private const int StartFrames = 6;
    private readonly List<string> starts = [];
    private double now;
    private double startedAt;
    private double startReport;
    private bool following;
    private bool moved;
    private int startLines;
    private double worst;
    private double sum;
    private int frames;
    private int held;
    private int caughtUp;
    private double lastReport;
    private double jumps;
    private int jumpCount;

    public void AfterFrame(Host host, double realSeconds, int steps)
    {
        now += double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        RaylibVoice? voice = device.LongestPlaying();
        if (!host.RunClock.IsFollowing || voice?.LastReport is not double report)
        {
            following = false;
            return;
        }

        double run = host.RunClock.Time;
        if (report > lastReport && report - lastReport < 0.2)
        {
            jumps += report - lastReport;
            jumpCount++;
        }

        lastReport = report;
        if (!following)
        {
            following = true;
            moved = false;
            startedAt = now;
            startReport = report;
            startLines = 0;
            starts.Add(Invariant($"sync: start at {run:0.000} s"));
        }

        if (!moved && report != startReport)
        {
            moved = true;
            starts.Add(Invariant($"sync:   the device's report first moved {(now - startedAt) * 1000:0} ms after the start"));
        }

        if (startLines++ < StartFrames)
        {
            starts.Add(Invariant($"sync:   +{(now - startedAt) * 1000:0} ms: device {report * 1000:0.0} ms, clock {voice.Time * 1000:0.0} ms, run {run * 1000:0.0} ms, {steps} steps"));
        }

        double gap = run + host.RunClock.Lead - report;
        if (steps == 0 && gap > 0)
        {
            held++;
            return;
        }

        if (steps >= RunClock.MaxStepsPerFrame)
        {
            caughtUp++;
            return;
        }

        frames++;
        sum += Math.Abs(gap);
        worst = Math.Max(worst, Math.Abs(gap));
    }

    public void Print(TextWriter output)
    {
        foreach (string line in starts)
        {
            output.WriteLine(line);
        }

        output.WriteLine(Invariant($"sync: run vs device over {frames} frames: worst {worst * 1000:0.0} ms, mean {(frames > 0 ? sum / frames * 1000 : 0):0.0} ms; {held} frames held for the music, {caughtUp} catching up; the device's report moves {(jumpCount > 0 ? jumps / jumpCount * 1000 : 0):0.0} ms at a time"));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
