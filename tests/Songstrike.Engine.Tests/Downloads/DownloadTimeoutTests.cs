/*
 * Runs transfers against a local listener that accepts a connection and then stops answering. The
 * test must accept the client itself after calling Get, since no server loop runs. A silent server
 * ends in a time-out and a disposed handle in an abort, and both still complete the handle.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Songstrike.Engine.Tests.Downloads;

/// <summary>A server on 127.0.0.1 that goes silent, before its headers or in the middle of its body.</summary>
public sealed class DownloadTimeoutTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, far above the 200 ms idle limit, so a hang fails the test instead of
    /// blocking it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests read back from LocalEndpoint.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> clients = [];

    public DownloadTimeoutTests() => listener.Start();

    public void Dispose()
    {
        listener.Stop();
        foreach (TcpClient c in clients)
        {
            c.Dispose();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nfirst bytes")]
    public async Task A_server_that_stops_sending_fails_the_transfer_with_a_time_out(string sentBeforeSilence)
    {
        var downloads = new Engine.Downloads { IdleTimeout = TimeSpan.FromMilliseconds(200) };
        DownloadHandle handle = downloads.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/silent");
        TcpClient client = await listener.AcceptTcpClientAsync().WaitAsync(Limit);
        // Kept open until Dispose, so the transfer meets silence and not a closed connection.
        clients.Add(client);
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(sentBeforeSilence));

        await handle.Completion.WaitAsync(Limit);
        Assert.StartsWith("Timed out", handle.Error);
        Assert.Empty(handle.Bytes);
    }

    [Fact]
    public async Task A_disposed_transfer_is_aborted_not_timed_out()
    {
        var downloads = new Engine.Downloads();
        DownloadHandle handle = downloads.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/silent");
        clients.Add(await listener.AcceptTcpClientAsync().WaitAsync(Limit));
        handle.Dispose();
        await handle.Completion.WaitAsync(Limit);
        Assert.Equal("Aborted", handle.Error);
    }

    [Fact]
    public void The_time_out_is_finite()
    {
        Assert.InRange(new Engine.Downloads().IdleTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5));
    }
}
