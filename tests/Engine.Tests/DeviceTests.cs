/*
 * Checks where the answer to "can the internet be reached" comes from: the machine's own network
 * interfaces, unless the offline option or an override settles it first. The first test works out
 * the expected answer itself, so it holds on machines with and without a network. The second sets
 * the switches one after another on a single device.
 */
using System.Net.NetworkInformation;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public class DeviceTests
{
    /// <summary>What the system's interfaces say, looked at here directly.</summary>
    private static bool InterfacesUp() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(ni =>
            ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
            && ni.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            && ni.GetIPProperties().UnicastAddresses.Count > 0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_answer_is_the_interfaces_own_whether_a_look_was_started_before_or_not(bool lookedFirst)
    {
        using var host = new TestHost();
        var device = host.Runtime.Device;
        if (lookedFirst) device.LookForNetwork();
        // Asked while the worker's look may still be going on: the answer waits for a look, never a default.
        Assert.Equal(InterfacesUp(), device.InternetReachable);
        // A look that ends between the two reads must not change the answer.
        Assert.Equal(InterfacesUp(), device.InternetReachable);
    }

    [Fact]
    public void Offline_and_a_stand_in_answer_win_over_any_look()
    {
        using var host = new TestHost(new RuntimeOptions { Offline = true });
        var device = host.Runtime.Device;
        device.LookForNetwork();
        Assert.False(device.InternetReachable);
        // With the offline switch off again, the override alone decides, even on a machine that
        // has a network.
        device.ForcedOffline = false;
        device.ReachabilityOverride = false;
        device.LookForNetwork();
        Assert.False(device.InternetReachable);
        device.ReachabilityOverride = true;
        Assert.True(device.InternetReachable);
    }
}
