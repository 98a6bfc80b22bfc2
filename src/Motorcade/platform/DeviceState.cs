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
/// The machine's real network state and memory size, with switches that tests set to stand in for another
/// machine. The network state follows the machine within a second; the memory size is read once.
/// </summary>
public sealed class DeviceState
{
    /// <summary>When set, the network state reads this instead of the machine's.</summary>
    public bool? NetworkOverride { get; set; }

    /// <summary>When set, the memory size reads this many megabytes instead of the machine's.</summary>
    public long? MemoryMegabytesOverride { get; set; }

    /// <summary>
    /// The network state as the machine last reported it: checked at the first use, then again every second on
    /// a worker thread (as a platform reports changes of reachability), so reading it on the frame thread costs nothing.
    /// </summary>
    public NetworkReach Reachability => (NetworkOverride ?? MachineMonitor.HasNetwork) ? NetworkReach.Reachable : NetworkReach.Unreachable;

    /// <summary>The machine's memory size, read once (it does not change while the game runs).</summary>
    public long SystemMemoryMegabytes => MemoryMegabytesOverride ?? MachineMonitor.MemoryMegabytes;

    /// <summary>One watcher for the whole process, however many engines run in it.</summary>
    private static class MachineMonitor
    {
        private static volatile int _network = -1;
        private static long _memory = -1;
        private static Timer? _timer;
        private static readonly object Gate = new();

        public static bool HasNetwork
        {
            get
            {
                int n = _network;
                if (n >= 0) return n == 1;
                lock (Gate)
                {
                    if (_network < 0)
                    {
                        _network = MachineHasNetwork() ? 1 : 0;
                        _timer = new Timer(_ => _network = MachineHasNetwork() ? 1 : 0, null, 1000, 1000);
                    }
                    return _network == 1;
                }
            }
        }

        public static long MemoryMegabytes
        {
            get
            {
                long m = Interlocked.Read(ref _memory);
                if (m >= 0) return m;
                m = MachineMemoryMegabytes();
                Interlocked.Exchange(ref _memory, m);
                return m;
            }
        }
    }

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
