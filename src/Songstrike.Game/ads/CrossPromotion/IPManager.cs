using System.Net;
using System.Net.Sockets;
using Songstrike.Engine;

namespace Solvane.CrossPromotion;

/// <summary>Finds the device's local IPv4 address, which the cross-promotion plug-in is told at activation.</summary>
public static class IPManager
{
    public const string NoIPv4Error = "No network adapters with an IPv4 address in the system!";

    /// <summary>The first IPv4 address registered for the running device's own host name.</summary>
    public static string GetLocalIPAddress() => GetLocalIPAddress(Host.Current.Application.Device);

    /// <summary>
    /// The first IPv4 address among the addresses registered for <paramref name="device"/>'s host name, in the
    /// order the lookup gave them. Throws <see cref="InvalidOperationException"/> when there is none.
    /// </summary>
    public static string GetLocalIPAddress(DeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        foreach (string text in device.Addresses)
        {
            if (IPAddress.TryParse(text, out IPAddress? address) && address.AddressFamily == AddressFamily.InterNetwork)
            {
                return address.ToString();
            }
        }

        throw new InvalidOperationException(NoIPv4Error);
    }
}
