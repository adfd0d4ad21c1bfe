/*
 * Checks what DeviceReachability reports from the operating system's network state, the forced
 * offline switch and, for a remote backend, a probe of its address. The network state is passed in
 * as a function, so the tests do not depend on the machine's connection. The probe test uses a
 * real listener on the loopback address.
 */
using System.Net;
using System.Net.Sockets;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Platform;

public class DeviceReachabilityTests
{
    /// <summary>
    /// Forced offline wins over a working network, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(true, false, NetworkReach.ViaLocalArea)]
    [InlineData(false, false, NetworkReach.NotReachable)]
    [InlineData(true, true, NetworkReach.NotReachable)]
    public void The_device_follows_the_operating_systems_network_unless_forced_offline(bool networkUp, bool offline, NetworkReach expected)
    {
        using var device = new DeviceReachability(forcedOffline: offline, osNetworkUp: () => networkUp);

        Assert.Equal(expected, device.Reach);
    }

    [Fact]
    public void A_failing_network_query_is_taken_as_connected()
    {
        // A query that throws counts as a network that is up, so a failed lookup does not cut the
        // player off.
        using var device = new DeviceReachability(osNetworkUp: () => throw new NetworkInformationUnavailable());

        Assert.Equal(NetworkReach.ViaLocalArea, device.Reach);
    }

    [Fact]
    public void A_remote_backend_counts_while_its_address_answers_and_not_once_a_probe_finds_it_silent()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var device = new DeviceReachability(new Uri($"http://127.0.0.1:{port}/"), osNetworkUp: () => true);

        device.Refresh();
        Assert.Equal(NetworkReach.ViaLocalArea, device.Reach);

        listener.Stop();
        using var silent = new DeviceReachability(new Uri($"http://127.0.0.1:{port}/"), osNetworkUp: () => true);
        // Before its first probe the device gives the backend the benefit of the doubt; only
        // Refresh turns the silent address into NotReachable.
        Assert.Equal(NetworkReach.ViaLocalArea, silent.Reach);
        silent.Refresh();
        Assert.Equal(NetworkReach.NotReachable, silent.Reach);
    }

    private sealed class NetworkInformationUnavailable : Exception;
}
