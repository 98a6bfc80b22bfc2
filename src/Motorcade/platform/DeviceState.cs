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

    /// <summary>True when an interface other than the loopback (or a tunnel) is up.</summary>
    /// <remarks>
    /// Checked every second for the whole game, so on Linux it reads the kernel's interface folders itself: the
    /// runtime's interface list built some 70 KB of objects per check, garbage that no frame made but that grew
    /// the window's memory by tens of megabytes before a collection came round.
    /// </remarks>
    public static bool MachineHasNetwork()
    {
        if (OperatingSystem.IsLinux() && Directory.Exists(SysNet))
        {
            try { return LinuxHasNetwork(SysNet); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return RuntimeHasNetwork();
    }

    private const string SysNet = "/sys/class/net";

    /// <summary>Hardware types of /sys/class/net/*/type that never count: the loopback and IP tunnels.</summary>
    private static bool Ignored(int type) => type is 772 or 768 or 769;

    /// <summary>From a folder laid out as /sys/class/net: an interface of another type whose operstate is "up".</summary>
    internal static bool LinuxHasNetwork(string folder)
    {
        Span<byte> buffer = stackalloc byte[16];
        foreach (string nic in Directory.EnumerateDirectories(folder))
        {
            int n = ReadStart(Path.Combine(nic, "type"), buffer);
            if (n > 0 && int.TryParse(System.Text.Encoding.ASCII.GetString(buffer[..n]).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int type) && Ignored(type)) continue;
            n = ReadStart(Path.Combine(nic, "operstate"), buffer);
            if (n >= 2 && buffer[0] == (byte)'u' && buffer[1] == (byte)'p' && (n == 2 || buffer[2] is (byte)'\n' or (byte)' ')) return true;
        }
        return false;
    }

    /// <summary>The first bytes of a small file into <paramref name="buffer"/>; 0 when it cannot be read.</summary>
    private static int ReadStart(string path, Span<byte> buffer)
    {
        try
        {
            using var handle = File.OpenHandle(path);
            return RandomAccess.Read(handle, buffer, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The runtime's view: an interface other than the loopback or a tunnel that is up.</summary>
    internal static bool RuntimeHasNetwork()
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
