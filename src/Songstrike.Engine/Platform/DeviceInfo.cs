namespace Songstrike.Engine;

/// <summary>Facts about the device, as a platform reports them.</summary>
public sealed record DeviceInfo(
    string Model,
    string Name,
    string Type,
    string OperatingSystem,
    string Language,
    string HostName,
    IReadOnlyList<string> Addresses,
    string UniqueIdentifier)
{
    /// <summary>Reads this machine's facts; addresses that cannot be looked up give an empty list.</summary>
    public static DeviceInfo FromMachine()
    {
        string host = Environment.MachineName;
        IReadOnlyList<string> addresses;
        try
        {
            addresses = System.Net.Dns.GetHostAddresses(host).Select(a => a.ToString()).ToArray();
        }
        catch (System.Net.Sockets.SocketException)
        {
            addresses = [];
        }

        return new DeviceInfo(
            Model: "Desktop",
            Name: host,
            Type: "Desktop",
            OperatingSystem: System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            Language: "English",
            HostName: host,
            Addresses: addresses,
            UniqueIdentifier: host);
    }

    /// <summary>Fixed facts for tests.</summary>
    public static DeviceInfo Test { get; } = new("TestModel", "test-device", "Handheld", "Test OS 1.0", "English", "test-host", ["192.168.1.20"], "test-device-id");
}
