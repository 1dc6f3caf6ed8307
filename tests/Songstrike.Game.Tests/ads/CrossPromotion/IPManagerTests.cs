/*
 * Tests how the local address is picked from the addresses a device reports: the first IPv4 entry
 * wins, IPv6 and unparsable entries are passed over, and a list without an IPv4 entry raises
 * InvalidOperationException.
 */
using Solvane.CrossPromotion;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Ads.CrossPromotion;

public sealed class IPManagerTests
{
    [Theory]
    [InlineData("10.0.0.7", "10.0.0.7")]
    [InlineData("fe80::1|::1|192.168.0.4|10.0.0.9", "192.168.0.4")]
    [InlineData("not an address|172.16.5.5", "172.16.5.5")]
    public void The_first_ipv4_address_registered_for_the_host_name_is_the_local_address(string addresses, string expected)
    {
        DeviceInfo device = DeviceInfo.Test with { Addresses = addresses.Split('|') };

        Assert.Equal(expected, IPManager.GetLocalIPAddress(device));
    }

    [Theory]
    [InlineData("")]
    [InlineData("::1|fe80::2")]
    public void A_device_without_an_ipv4_address_fails_with_the_fixed_message(string addresses)
    {
        // Splitting an empty string would give one empty entry, so this case is mapped to an empty
        // array to get a device with no addresses at all.
        DeviceInfo device = DeviceInfo.Test with { Addresses = addresses.Length == 0 ? [] : addresses.Split('|') };

        var error = Assert.Throws<InvalidOperationException>(() => IPManager.GetLocalIPAddress(device));

        Assert.Equal("No network adapters with an IPv4 address in the system!", error.Message);
    }

    [Fact]
    public void Without_a_device_argument_the_running_engine_reports_the_device()
    {
        (Host host, _) = GameTestHost.Create();

        Assert.Equal(host.Application.Device.Addresses[0], IPManager.GetLocalIPAddress());
    }
}
