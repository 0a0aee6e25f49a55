// What the device says about its network: the desktop has no radio, so the machine's interfaces
// decide unless the host says otherwise (a command-line option); downloads and the device helpers
// read it from here.
using System.Net.NetworkInformation;
using Orchard.Engine;

namespace Framework;

/// <summary>
/// The reachability of one world's device, as the numbers scripts compare with: 0 not reachable,
/// 1 through mobile data, 2 through a local network. Main thread and workers may read it.
/// </summary>
public sealed class NetworkReachability
{
    public const int NotReachable = 0;
    public const int CarrierDataNetwork = 1;
    public const int LocalAreaNetwork = 2;

    // Below zero: not set by the host, so the machine's interfaces answer.
    private volatile int _type = -1;

    /// <summary>The reachability of <paramref name="world"/> (the machine's, until the host says otherwise).</summary>
    public static NetworkReachability Of(World world) => world.Services.GetOrAdd(() => new NetworkReachability());

    public int NetworkType
    {
        get { int t = _type; return t >= 0 ? t : OfMachine(); }
        set => _type = value is NotReachable or CarrierDataNetwork or LocalAreaNetwork
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The network type is 0, 1 or 2.");
    }

    public bool IsNotReachable => NetworkType == NotReachable;

    /// <summary>
    /// A local network while an interface other than loopback is up; virtual interfaces often
    /// report their state as unknown while they carry traffic, so those count as up too.
    /// </summary>
    public static int OfMachine()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.NetworkInterfaceType != NetworkInterfaceType.Loopback
                    && nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown) return LocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        return NotReachable;
    }

    /// <summary>"off"/"0", "mobile"/"1" or "lan"/"2" as a network type; null for anything else.</summary>
    public static int? Parse(string? text) => text switch
    {
        "off" or "0" => NotReachable,
        "mobile" or "1" => CarrierDataNetwork,
        "lan" or "2" => LocalAreaNetwork,
        _ => null,
    };
}
