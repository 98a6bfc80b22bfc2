/*
 * Checks how `DeviceState` decides whether the machine has a network, by pointing its Linux reader
 * at a temporary folder laid out like `/sys/class/net`. `Interface` writes one fake network
 * interface there, and the constructor and `Dispose` create and remove the folder around each
 * test. Two further tests ask the real machine, one for agreement with the runtime and one for the
 * memory a check costs.
 */
using Motorcade.Platform;

namespace Motorcade.Tests.Platform;

/// <summary>The machine's network check, which runs every second for the whole game.</summary>
public sealed class NetworkCheckTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-net-" + Guid.NewGuid().ToString("N"));

    public NetworkCheckTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error shouldn't turn a passing test
        // into a failing one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private void Interface(string name, int type, string state)
    {
        string dir = Path.Combine(_folder, name);
        Directory.CreateDirectory(dir);
        // The line break imitates the kernel's files, so the reader has to cope with it.
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        File.WriteAllText(Path.Combine(dir, "operstate"), state + "\n");
    }

    [Theory]
    [InlineData(1, "up", true)]
    [InlineData(1, "down", false)]
    [InlineData(1, "unknown", false)]
    [InlineData(1, "dormant", false)]
    [InlineData(772, "up", false)] // the loopback
    [InlineData(768, "up", false)] // an IP tunnel
    [InlineData(801, "up", true)] // wireless
    public void AnInterfaceCounts_WhenItIsUpAndNeitherTheLoopbackNorATunnel(int type, string state, bool counts)
    {
        // Present in each case, so the answer must come from `nic0` and not from the mere
        // existence of an interface.
        Interface("lo", 772, "unknown");
        Interface("nic0", type, state);
        Assert.Equal(counts, DeviceState.LinuxHasNetwork(_folder));
    }

    [Fact]
    public void NoInterfaces_IsNoNetwork() => Assert.False(DeviceState.LinuxHasNetwork(_folder));

    [Fact]
    public void OnThisMachine_TheKernelsFoldersSayWhatTheRuntimeSays()
    {
        // Elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/sys/class/net")) return;
        Assert.Equal(DeviceState.RuntimeHasNetwork(), DeviceState.LinuxHasNetwork("/sys/class/net"));
    }

    [Fact]
    public void ACheck_LeavesLittleGarbage()
    {
        // One call beforehand keeps first-use costs out of the average.
        DeviceState.MachineHasNetwork();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) DeviceState.MachineHasNetwork();
        long perCheck = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The runtime's interface list cost about 70 KB a check here.
        Assert.True(perCheck < 8 * 1024, $"{perCheck} bytes a check");
    }
}
