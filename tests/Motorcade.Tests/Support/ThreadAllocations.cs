using System.Runtime;

namespace Motorcade.Tests.Support;

/// <summary>
/// Counts exactly the bytes the calling thread allocates while it runs some frames.
/// <para>
/// The runtime's per-thread count is not exact across a background collection: a thread that took its
/// allocation space while a background collection ran sees its count rise, when that collection ends, by the
/// unused rest of that space (up to 8 KB), though it allocated nothing. A run of frames that overlaps the end
/// of such a collection (more likely when the machine is loaded and frames take longer) then reads as a few
/// hundred or thousand bytes allocated. So no collection may run while counting: the count starts in a
/// no-collection region (which first finishes any collection under way with a blocking one) and the region
/// must still hold when the frames are done.
/// </para>
/// </summary>
public static class ThreadAllocations
{
    /// <summary>What every thread of the process may allocate while counting before a collection has to run.</summary>
    public const long Budget = 64L << 20;

    /// <summary>The bytes this thread allocated in <paramref name="frames"/>.</summary>
    public static long During(Action frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        // The test's own lambda is compiled before counting, without running it: the first compiling of a lambda
        // can allocate on this thread (184 bytes for one calling a particle effect's internal advance, in a
        // process where nothing had called it from the tests before), which is the test's cost, not the frames'.
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(frames.Method.MethodHandle);
        var count = Begin();
        try
        {
            frames();
        }
        catch
        {
            count.Abandon();
            throw;
        }
        return count.End();
    }

    /// <summary>Starts counting on this thread; <see cref="Count.End"/> on the same thread gives the bytes.</summary>
    public static Count Begin()
    {
        if (!GC.TryStartNoGCRegion(Budget))
            throw new Xunit.Sdk.XunitException("the runtime refused a region free of collections to count allocations in");
        return new Count(GC.GetAllocatedBytesForCurrentThread());
    }

    public readonly struct Count
    {
        private readonly long _before;
        internal Count(long before) => _before = before;

        /// <summary>The bytes this thread allocated since <see cref="Begin"/>; fails when a collection ran meanwhile.</summary>
        public long End()
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - _before;
            bool held = Abandon();
            // A collection ran because the process allocated more than the budget: the count may be off.
            if (!held)
                throw new Xunit.Sdk.XunitException($"a collection ran while counting: the process allocated more than {Budget >> 20} MB ({allocated} bytes of it on this thread)");
            return allocated;
        }

        /// <summary>Leaves the region without a count; whether it still held.</summary>
        public bool Abandon()
        {
            bool held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
            if (held) GC.EndNoGCRegion();
            return held;
        }
    }
}
