using Songstrike.Engine;

namespace Songstrike.Sdk.Tests;

/// <summary>A headless host with a captured log and its own temporary data folder, deleted on dispose.</summary>
internal sealed class SdkTestHost : IDisposable
{
    public SdkTestHost()
    {
        Log = new LogCapture();
        Host = new Host(new HostOptions { LogSinks = [Log] });
        DataPath = Host.Application.DataPath;
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public string DataPath { get; }

    public void Dispose()
    {
        Songstrike.Sdk.Analytics.LocalAnalyticsStore.For(Host).Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A worker thread may still hold a file for a moment; the folder is in the temporary area anyway.
        }
    }
}
