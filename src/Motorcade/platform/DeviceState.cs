using System.Globalization;
using System.Net.NetworkInformation;

namespace Motorcade.Platform;

/// <summary>Whether the machine can reach a network.</summary>
public enum NetworkReach
{
    Unreachable = 0,
    Reachable = 1,
}

/// <summary>
/// The machine's real network state and memory size, read afresh at each use, with switches that tests set
/// to stand in for another machine.
/// </summary>
public sealed class DeviceState
{
    /// <summary>When set, the network state reads this instead of the machine's.</summary>
    public bool? NetworkOverride { get; set; }

    /// <summary>When set, the memory size reads this many megabytes instead of the machine's.</summary>
    public long? MemoryMegabytesOverride { get; set; }

    public NetworkReach Reachability => (NetworkOverride ?? MachineHasNetwork()) ? NetworkReach.Reachable : NetworkReach.Unreachable;

    public long SystemMemoryMegabytes => MemoryMegabytesOverride ?? MachineMemoryMegabytes();

    /// <summary>True when an interface other than the loopback is up.</summary>
    public static bool MachineHasNetwork()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>Total memory: "MemTotal" of /proc/meminfo on Linux, else what the runtime reports.</summary>
    public static long MachineMemoryMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (string line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    return ParseMemTotalKilobytes(line) / 1024;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // fall through to the runtime's figure
            }
        }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }

    /// <summary>"MemTotal:       16314264 kB" gives 16314264; an unreadable line gives 0.</summary>
    internal static long ParseMemTotalKilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) && kb > 0 ? kb : 0;
    }
}
