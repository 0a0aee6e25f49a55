// What the device says about its network: the desktop has no radio, so the host decides (a
// command-line option) and the download and device helpers read it from here.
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

    private volatile int _type = LocalAreaNetwork;

    /// <summary>The reachability of <paramref name="world"/> (a local network until the host says otherwise).</summary>
    public static NetworkReachability Of(World world) => world.Services.GetOrAdd(() => new NetworkReachability());

    public int NetworkType
    {
        get => _type;
        set => _type = value is NotReachable or CarrierDataNetwork or LocalAreaNetwork
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The network type is 0, 1 or 2.");
    }

    public bool IsNotReachable => _type == NotReachable;

    /// <summary>"off", "mobile" or "lan" as a network type; null for anything else.</summary>
    public static int? Parse(string? text) => text switch
    {
        "off" => NotReachable,
        "mobile" => CarrierDataNetwork,
        "lan" => LocalAreaNetwork,
        _ => null,
    };
}
