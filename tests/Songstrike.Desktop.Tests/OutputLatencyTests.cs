/*
 * Checks how the output latency is found and summed. TryParsePactl searches a text listing of
 * sound streams for the one owned by a given process id and turns its two microsecond figures into
 * seconds. The Seconds property then makes one delay from those figures, or from the device's
 * period when no server supplied them.
 */
using Songstrike.Desktop.Audio;

namespace Songstrike.Desktop.Tests;

public sealed class OutputLatencyTests
{
    /// <summary>
    /// The process id stands below the figures in each block, so a parser has to hold them until it
    /// knows whose they are.
    /// </summary>
    private const string TwoStreams =
        """
        Sink Input #3
        	Driver: protocol-native.c
        	Buffer Latency: 40000 usec
        	Sink Latency: 1000 usec
        	Properties:
        		application.name = "other"
        		application.process.id = "77"
        Sink Input #4
        	Driver: protocol-native.c
        	Buffer Latency: 18684 usec
        	Sink Latency: 3328 usec
        	Properties:
        		application.name = "songstrike"
        		application.process.id = "4242"
        """;

    [Theory]
    [InlineData(4242, true, 0.018684, 0.003328)]
    [InlineData(77, true, 0.040, 0.001)]
    [InlineData(5, false, 0, 0)]
    public void The_latency_is_read_from_this_process_s_own_stream(int pid, bool found, double buffer, double sink)
    {
        Assert.Equal(found, OutputLatency.TryParsePactl(TwoStreams, pid, out double b, out double s));
        Assert.Equal(buffer, b, 9);
        Assert.Equal(sink, s, 9);
    }

    [Fact]
    public void A_stream_without_both_figures_is_not_read()
    {
        // Only the second stream loses its figure; the 1000 usec of the first must not be carried
        // over to fill the gap.
        string text = TwoStreams.Replace("Sink Latency: 3328 usec", "Sink Latency: n/a", StringComparison.Ordinal);
        Assert.False(OutputLatency.TryParsePactl(text, 4242, out _, out _));
    }

    [Theory]
    // the server's figures add up; the period is only told
    [InlineData(0.0187, 0.0033, 0.010, true, 0.0220)]
    // without the server, two periods are taken: one playing, one filled
    [InlineData(0, 0, 0.010, false, 0.020)]
    public void The_latency_is_the_server_s_buffer_and_sink_or_two_periods(double buffer, double sink, double period, bool fromServer, double expected) =>
        Assert.Equal(expected, new OutputLatency(buffer, sink, period, fromServer).Seconds, 9);
}
