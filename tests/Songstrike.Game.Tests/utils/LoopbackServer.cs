/*
 * Answers HTTP requests from the download tests with chosen behaviour: data, an error status,
 * silence or slow delivery. The constructor picks a port and starts AcceptLoop, which passes each
 * request to Handle on a task of its own, so a slow answer does not hold up others. The file table
 * and the stalled list are used from several threads and are locked on themselves.
 */
using System.Net;
using System.Net.Sockets;

namespace Songstrike.Game.Tests.Utils;

/// <summary>
/// A real HTTP server on 127.0.0.1 for download tests. Paths: /file/NAME serves registered bytes,
/// /status/N answers with that status, /stall accepts and never answers, /trickle/NAME sends the bytes
/// in small pieces with a pause between them.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, byte[]> files = [];
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keeps unanswered requests so that Dispose can abort them and release the clients.
    /// </summary>
    private readonly List<HttpListenerContext> stalled = [];

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// A field rather than a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public void Serve(string name, byte[] data)
    {
        lock (files)
        {
            files[name] = data;
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pauses of trickling answers and the accept loop's condition.
        // Closing the listener last makes a pending GetContextAsync throw, which AcceptLoop takes
        // as its end.
        stop.Cancel();
        lock (stalled)
        {
            foreach (HttpListenerContext c in stalled)
            {
                c.Response.Abort();
            }
        }

        listener.Close();
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port; its number can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref Requests);
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        // AbsolutePath leaves out the query, so /file/wide.png?v=2 serves wide.png. Splitting into
        // at most two parts keeps further slashes in the name.
        string[] parts = context.Request.Url!.AbsolutePath.Trim('/').Split('/', 2);
        HttpListenerResponse response = context.Response;
        try
        {
            switch (parts[0])
            {
                case "status":
                    response.StatusCode = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    response.Close();
                    break;
                case "stall":
                    lock (stalled)
                    {
                        stalled.Add(context);
                    }

                    break;
                // An unregistered name fails the guard and falls through to the default case,
                // which answers 404.
                case "file" when TryGet(parts[1], out byte[] data):
                    // The length is announced up front, so the client can work out progress while
                    // the body arrives.
                    response.ContentLength64 = data.Length;
                    await response.OutputStream.WriteAsync(data);
                    response.Close();
                    break;
                case "trickle" when TryGet(parts[1], out byte[] slow):
                    response.ContentLength64 = slow.Length;
                    for (int i = 0; i < slow.Length; i += 64)
                    {
                        // The last piece may be shorter: 100 bytes go out as 64 and then 36.
                        await response.OutputStream.WriteAsync(slow.AsMemory(i, Math.Min(64, slow.Length - i)));
                        // Flushing pushes each piece out before the pause, so that the client sees
                        // gradual movement.
                        await response.OutputStream.FlushAsync();
                        await Task.Delay(5, stop.Token);
                    }

                    response.Close();
                    break;
                default:
                    response.StatusCode = 404;
                    response.Close();
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
    }

    private bool TryGet(string name, out byte[] data)
    {
        lock (files)
        {
            return files.TryGetValue(name, out data!);
        }
    }
}
