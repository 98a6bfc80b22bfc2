/*
 * Plays four level and vehicle pairs with the autopilot and tallies which types the stepping
 * thread allocates in each mission phase. The nested listener counts the runtime's allocation
 * ticks by type name, and the engine's own per-behaviour counters are merged in under a "B:"
 * prefix. After each frame both sources are drained into the table of the current phase. The table
 * is delivered as the message of the closing Assert.Fail, so a run that gets that far reports by
 * failing.
 */
using System.Diagnostics.Tracing;
using Motorcade.Autoplay;
using Motorcade.Desktop;
using Motorcade.Tests.Support;
namespace Motorcade.Tests.Mission;
public sealed class AllocProbeTemp
{
    sealed class L : EventListener
    {
        public readonly Dictionary<string, long> Types = new();
        public bool On;
        public long Tid;
        protected override void OnEventSourceCreated(EventSource s)
        {
            if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Ticks are sampled by allocated volume, so the tallies show proportions and not
            // object counts. The prefix match accepts event names that carry a version suffix.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.OSThreadId != Tid) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
        }
    }
    [System.Runtime.InteropServices.DllImport("libc")] private static extern long syscall(long n);
    [Theory]
    [InlineData(2, 5)]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(3, 6)]
    public void Probe(int level, int vehicle)
    {
        using var l = new L();
        l.Tid = syscall(186);
        using var e = MainSceneTests.Mission(level, vehicle);
        var pilot = new MissionPilot(e);
        var phases = new MissionPhases(vehicle >= 5);
        var per = new Dictionary<string, Dictionary<string, long>>();
        int result = 0;
        MissionPhase last = MissionPhase.Briefing; int inPhase = 0;
        // Ends after 120 frames in the Result phase, or after 24000 frames if the mission never
        // gets there.
        for (int f = 0; f < 60 * 400 && result < 120; f++)
        {
            pilot.Drive();
            var p = phases.Of(pilot.Phase);
            // The frame that enters a new phase resets the count to 0, so recording starts on the
            // twentieth frame after it and the cost of the change itself is left out.
            inPhase = p == last ? inPhase + 1 : 0; last = p;
            l.On = inPhase >= 20;
            Motorcade.Engine.Behaviour.AllocOn = inPhase >= 20;
            e.Step(TestEngines.Frame);
            Motorcade.Engine.Behaviour.AllocOn = false;
            if (p == MissionPhase.Result) result++;
            if (!per.ContainsKey(MissionPhases.Name(p))) per[MissionPhases.Name(p)] = new();
            foreach (var kv in Motorcade.Engine.Behaviour.AllocDebug) l.Types["B:" + kv.Key] = l.Types.GetValueOrDefault("B:" + kv.Key) + kv.Value;
            Motorcade.Engine.Behaviour.AllocDebug.Clear();
            lock (l.Types) { foreach (var kv in l.Types) per[MissionPhases.Name(p)][kv.Key] = per[MissionPhases.Name(p)].GetValueOrDefault(kv.Key) + kv.Value; l.Types.Clear(); }
        }
        Assert.Fail(string.Join("\n", per.Select(kv => kv.Key + ": " + string.Join(", ", kv.Value.OrderByDescending(x => x.Value).Select(x => $"{x.Key}={x.Value}")))));
    }
}
