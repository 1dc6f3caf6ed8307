using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Songstrike.Engine;

/// <summary>
/// Facts about the device, as a platform reports them. <see cref="Addresses"/> are the addresses registered
/// for <see cref="HostName"/>, in the order the lookup gave them, IPv4 and IPv6 alike.
/// </summary>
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
    /// <summary>How long the address lookup may take before the device is taken to have none.</summary>
    public static readonly TimeSpan LookupLimit = TimeSpan.FromSeconds(2);

    /// <summary>Fixed facts for tests.</summary>
    public static DeviceInfo Test { get; } = new("TestModel", "test-device", "Handheld", "Test OS 1.0", "English", "test-host", ["192.168.1.20"], "test-device-id");

    /// <summary>Reads this machine's facts. Never throws: a host name that cannot be looked up gives no addresses.</summary>
    public static DeviceInfo FromMachine() => FromMachine(Dns.GetHostAddressesAsync, LookupLimit);

    internal static DeviceInfo FromMachine(Func<string, Task<IPAddress[]>> lookup, TimeSpan limit)
    {
        string host = OwnHostName();
        return new DeviceInfo(
            Model: ReadDmi("product_name") ?? "Desktop",
            Name: Environment.MachineName,
            Type: "Desktop",
            OperatingSystem: RuntimeInformation.OSDescription,
            Language: SystemLanguages.FromLocale(Locale()),
            HostName: host,
            Addresses: LookUp(host, lookup, limit),
            UniqueIdentifier: MachineIdentifier(host));
    }

    /// <summary>The addresses registered for <paramref name="host"/> as texts; none when the lookup fails or takes too long.</summary>
    internal static IReadOnlyList<string> LookUp(string host, Func<string, Task<IPAddress[]>> lookup, TimeSpan limit)
    {
        try
        {
            Task<IPAddress[]> pending = lookup(host);
            if (!pending.Wait(limit))
            {
                return [];
            }

            return pending.Result.Select(a => a.ToString()).ToArray();
        }
        catch (Exception e) when (e is AggregateException or SocketException or ArgumentException or InvalidOperationException)
        {
            return [];
        }
    }

    private static string OwnHostName()
    {
        try
        {
            return Dns.GetHostName();
        }
        catch (SocketException)
        {
            return Environment.MachineName;
        }
    }

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    // The first of the locale variables that is set, in the order the C library reads them for messages.
    private static string? Locale() =>
        LocaleVariables.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    private static string? ReadDmi(string field)
    {
        try
        {
            string path = Path.Combine("/sys/devices/virtual/dmi/id", field);
            string value = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return value.Length > 0 ? value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A stable identifier for this machine that does not give its machine id away: the id is hashed with the
    // game's own name, as the id's documentation asks of programs that pass it on.
    private static string MachineIdentifier(string host)
    {
        string seed = host;
        try
        {
            if (File.Exists("/etc/machine-id"))
            {
                seed = File.ReadAllText("/etc/machine-id").Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Falls back to the host name.
        }

        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("songstrike:" + seed));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
