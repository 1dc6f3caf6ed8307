using System.Diagnostics;
using System.Globalization;

namespace Songstrike.Desktop;

/// <summary>
/// Frame-time figures of a run: the frame's own work (stepping the engine and drawing, without the wait for
/// the display), the work with the hand-over of the picture, and the whole frame, with medians, 99th
/// percentiles and the process's peak memory.
/// </summary>
/// <remarks>
/// The hand-over matters on a software rasteriser: it shades most of the world's pixels when the picture is
/// handed over, not when it is drawn, so the work alone leaves that out unless the frame reads its own picture
/// back (as edge smoothing does). The work and hand-over together compare the two fairly.
/// </remarks>
internal sealed class FrameStats
{
    private readonly List<double> work = [];
    private readonly List<double> shown = [];
    private readonly List<double> whole = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frameStart;
    private long workEnd;
    private long shownAt;
    private long draws;

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    public void EndWork() => workEnd = Stopwatch.GetTimestamp();

    /// <summary>The picture has been handed to the display (raylib's end of drawing has returned).</summary>
    public void Shown() => shownAt = Stopwatch.GetTimestamp();

    /// <summary>Draw calls the world renderer made this frame.</summary>
    public void CountDraws(int count) => draws += count;

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        work.Add(Stopwatch.GetElapsedTime(frameStart, workEnd).TotalMilliseconds);
        shown.Add(Stopwatch.GetElapsedTime(frameStart, Math.Max(shownAt, workEnd)).TotalMilliseconds);
        whole.Add(Stopwatch.GetElapsedTime(frameStart, end).TotalMilliseconds);
    }

    public string Summary()
    {
        double seconds = clock.Elapsed.TotalSeconds;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {whole.Count} frames in {seconds:0.00} s = {whole.Count / Math.Max(seconds, 1e-9):0.0} fps; " +
            $"frame work median {Percentile(work, 0.5):0.000} ms, p99 {Percentile(work, 0.99):0.000} ms; " +
            $"work and hand-over median {Percentile(shown, 0.5):0.000} ms, p99 {Percentile(shown, 0.99):0.000} ms; " +
            $"whole frame median {Percentile(whole, 0.5):0.000} ms, p99 {Percentile(whole, 0.99):0.000} ms; " +
            $"{(double)draws / Math.Max(1, whole.Count):0} draws a frame; peak memory {peak / (1024.0 * 1024.0):0.0} MiB");
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        double[] sorted = [.. values.Order()];
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
