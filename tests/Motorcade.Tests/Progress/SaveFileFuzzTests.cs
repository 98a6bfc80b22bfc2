using System.Diagnostics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Progress;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Progress;

/// <summary>
/// Thousands of mutated save files, made from a few seeds so that every failure can be made again: the seed, the
/// mutation's number and kind are in the message, with the bytes themselves when they are short. No exception may
/// escape the reader, no file may take long or cost more memory than a small multiple of its size, and the
/// progress store must keep every file it cannot use before it writes a fresh one.
/// </summary>
public sealed class SaveFileFuzzTests
{
    private static readonly int[] Seeds = [1, 7, 2026, 424242];
    private const int MutationsPerSeed = 1000;

    private enum Mutation
    {
        FlipBit, SetByte, Truncate, InsertBytes, DeleteRange, DuplicateRange, HugeLength, NegativeLength,
        LengthAtLimit, LongStringPrefix, SpliceOther, Garbage,
    }

    /// <summary>Offsets of every 32-bit length or count and every string length prefix in the layout.</summary>
    private static List<int> LengthOffsets(SaveFileBytes layout, byte[] bytes)
    {
        var offsets = new List<int>();
        // Arrays: record type 15, id (4), then the length; found by walking back from the end record.
        int levelsStart = bytes.Length - 1 - (10 + layout.Levels.Length);
        int starsStart = levelsStart - (10 + 4 * layout.Stars.Length);
        offsets.Add(levelsStart + 5);
        offsets.Add(starsStart + 5);
        // The library name's prefix sits after the header (17 bytes), record type and id.
        offsets.Add(17 + 5);
        return offsets;
    }

    private static byte[] Mutate(Random r, byte[] good, byte[] other, List<int> lengths, out Mutation kind)
    {
        kind = (Mutation)r.Next(Enum.GetValues<Mutation>().Length);
        var b = new List<byte>(good);
        switch (kind)
        {
            case Mutation.FlipBit:
                for (int n = r.Next(1, 4); n > 0; n--) { int i = r.Next(b.Count); b[i] ^= (byte)(1 << r.Next(8)); }
                break;
            case Mutation.SetByte:
                for (int n = r.Next(1, 4); n > 0; n--) b[r.Next(b.Count)] = (byte)r.Next(256);
                break;
            case Mutation.Truncate:
            {
                int keep = r.Next(b.Count);
                b.RemoveRange(keep, b.Count - keep);
                break;
            }
            case Mutation.InsertBytes:
            {
                var extra = new byte[r.Next(1, 64)];
                r.NextBytes(extra);
                b.InsertRange(r.Next(b.Count + 1), extra);
                break;
            }
            case Mutation.DeleteRange:
            {
                int at = r.Next(b.Count);
                b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 40)));
                break;
            }
            case Mutation.DuplicateRange:
            {
                int at = r.Next(b.Count);
                int len = Math.Min(b.Count - at, r.Next(1, 80));
                b.InsertRange(r.Next(b.Count), b.GetRange(at, len));
                break;
            }
            case Mutation.HugeLength:
                WriteInt(b, lengths[r.Next(lengths.Count)], r.Next(2) == 0 ? 500_000_000 : int.MaxValue - r.Next(16));
                break;
            case Mutation.NegativeLength:
                WriteInt(b, lengths[r.Next(lengths.Count)], -r.Next(1, int.MaxValue));
                break;
            case Mutation.LengthAtLimit:
                WriteInt(b, lengths[r.Next(2)], SaveFileReader.MaxEntries + r.Next(-1, 2));
                break;
            case Mutation.LongStringPrefix:
            {
                // A 7-bit length prefix claiming hundreds of megabytes for the library name.
                int at = lengths[2];
                b[at] = 0xFF; b.Insert(at + 1, 0xFF); b.Insert(at + 2, 0xFF); b.Insert(at + 3, 0x7F);
                break;
            }
            case Mutation.SpliceOther:
            {
                int cut = r.Next(b.Count);
                b.RemoveRange(cut, b.Count - cut);
                b.AddRange(other.AsSpan(r.Next(other.Length)).ToArray());
                break;
            }
            case Mutation.Garbage:
            {
                var g = new byte[r.Next(0, 400)];
                r.NextBytes(g);
                if (g.Length > 0 && r.Next(2) == 0) g[0] = 0; // looks like a stream header
                return g;
            }
        }
        return b.ToArray();
    }

    private static void WriteInt(List<byte> b, int at, int v)
    {
        if (at + 4 > b.Count) return;
        b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24);
    }

    private static string Describe(int seed, int index, Mutation kind, byte[] bytes) =>
        $"seed {seed}, mutation {index} ({kind}, {bytes.Length} bytes" +
        (bytes.Length <= 600 ? $": {Convert.ToBase64String(bytes)})" : ")");

    [Fact]
    public void MutatedSaveFiles_NeverThrow_AndCostLittleTimeAndMemory()
    {
        var layout = new SaveFileBytes { Levels = SaveFileBytes.FirstRunLevels(20) };
        layout.Stars[0] = 3;
        byte[] good = layout.Build();
        byte[] other = new SaveFileBytes { Stars = [1, 2, 3], Levels = [true, true, false], LevelsArrayFirst = true, RootId = 5 }.Build();
        var lengths = LengthOffsets(layout, good);
        var states = new Dictionary<SaveFileState, int>();
        var clock = new Stopwatch();

        foreach (int seed in Seeds)
        {
            var r = new Random(seed);
            for (int i = 0; i < MutationsPerSeed; i++)
            {
                byte[] bytes = Mutate(r, good, other, lengths, out var kind);
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                SaveFileReadResult result;
                try
                {
                    result = SaveFileReader.Read(bytes);
                }
                catch (Exception e)
                {
                    throw new Xunit.Sdk.XunitException($"{Describe(seed, i, kind, bytes)} threw {e.GetType().Name}: {e.Message}");
                }
                clock.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Generous bounds: a hang or a decode of the declared length instead of the bytes shows at once.
                Assert.True(clock.ElapsedMilliseconds < 500, $"{Describe(seed, i, kind, bytes)} took {clock.ElapsedMilliseconds} ms");
                Assert.True(allocated < 16L * bytes.Length + 256 * 1024, $"{Describe(seed, i, kind, bytes)} allocated {allocated} bytes");
                Assert.True(result.IsGood == (result.Data is not null), $"{Describe(seed, i, kind, bytes)}: {result.State} with data {result.Data is not null}");
                states[result.State] = states.GetValueOrDefault(result.State) + 1;
            }
        }

        // The mutations reach every kind of outcome the reader has for bytes, good ones included.
        foreach (var state in new[] { SaveFileState.Good, SaveFileState.Damaged, SaveFileState.OtherClass, SaveFileState.Empty })
            Assert.True(states.GetValueOrDefault(state) > 0, $"no mutation read as {state}: {string.Join(", ", states)}");
    }

    [Fact]
    public void MutatedSaveFiles_ThatCannotBeUsed_AreAlwaysKeptBeforeFreshProgressIsWritten()
    {
        Log.WriteToStandardError = false;
        var layout = new SaveFileBytes { Levels = SaveFileBytes.FirstRunLevels(20) };
        byte[] good = layout.Build();
        byte[] other = new SaveFileBytes { Stars = [1, 2, 3], Levels = [true, true, false] }.Build();
        var lengths = LengthOffsets(layout, good);
        using var folder = new TempFolder();
        string save = folder.File(SaveFile.FileName), damaged = save + SaveFile.DamagedSuffix;

        foreach (int seed in Seeds)
        {
            var r = new Random(seed);
            for (int i = 0; i < 60; i++)
            {
                byte[] bytes = Mutate(r, good, other, lengths, out var kind);
                if (File.Exists(damaged)) File.Delete(damaged);
                File.WriteAllBytes(save, bytes);
                SaveFileReadResult read = SaveFileReader.Read(bytes);

                LevelManger.ins = null;
                using (var e = new GameEngine(dataFolder: folder.Path))
                {
                    e.Scenes.Register(SceneNames.LevelSelection, en => en.CreateObject("LevelManger").Add<LevelManger>());
                    e.LoadSceneNow(SceneNames.LevelSelection);
                }
                LevelManger.ins = null;

                string what = $"{Describe(seed, i, kind, bytes)} read as {read.State}";
                SaveFileReadResult after = new SaveFile(folder.Path).Read();
                Assert.True(after.IsGood, $"{what}: the file after the start is {after.State} ({after.Detail})");
                if (read.State is SaveFileState.Damaged or SaveFileState.OtherClass)
                    Assert.True(File.Exists(damaged) && File.ReadAllBytes(damaged).AsSpan().SequenceEqual(bytes), $"{what}: not kept aside whole");
                else
                    Assert.False(File.Exists(damaged), $"{what}: kept aside though it was usable");
            }
        }
    }
}
