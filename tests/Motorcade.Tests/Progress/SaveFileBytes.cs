using System.Text;

namespace Motorcade.Tests.Progress;

/// <summary>
/// Builds save-file streams record by record from the layout table of the save file, without the
/// game's writer, so that writer tests compare against an independent picture of the bytes and
/// reader tests can make files of other shapes.
/// </summary>
public sealed class SaveFileBytes
{
    public const string OurLibrary = "Motorcade.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public int[] Stars = new int[20];
    public bool[] Levels = FirstRunLevels(20);
    public int HighScore;
    public bool FirstTime;
    public string Library = OurLibrary;
    public string ClassName = "LevelData";
    public string[] Members = ["Stars", "highScore", "Levels", "IsGameStartedFirstTime"];
    public int RootId = 1;
    public int LibraryId = 2;
    public int StarsId = 3;
    public int LevelsId = 4;
    /// <summary>Write the unlocked-flags array before the stars array.</summary>
    public bool LevelsArrayFirst;

    public static bool[] FirstRunLevels(int n)
    {
        var levels = new bool[n];
        levels[0] = true;
        return levels;
    }

    public byte[] Build() => BuildWithArrayIds(StarsId, LevelsId);

    /// <summary>Like <see cref="Build"/>, but the array records carry the given ids, whatever the members refer to.</summary>
    public byte[] BuildWithArrayIds(int starsArrayId, int levelsArrayId)
    {
        var b = new List<byte>();
        void U8(int v) => b.Add((byte)v);
        void I32(int v) { U8(v); U8(v >> 8); U8(v >> 16); U8(v >> 24); }
        void Str(string s)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            uint n = (uint)utf8.Length;
            while (n >= 0x80) { U8((int)(n & 0x7F) | 0x80); n >>= 7; }
            U8((int)n);
            b.AddRange(utf8);
        }

        // 1 SerializationHeaderRecord
        U8(0); I32(RootId); I32(-1); I32(1); I32(0);
        // 2 BinaryLibrary
        U8(12); I32(LibraryId); Str(Library);
        // 3 ClassWithMembersAndTypes
        U8(5); I32(RootId); Str(ClassName); I32(Members.Length);
        foreach (string m in Members) Str(m);
        U8(7); U8(0); U8(7); U8(0);
        U8(8); U8(8); U8(1); U8(1);
        I32(LibraryId);
        // 4-7 member values
        U8(9); I32(StarsId);
        I32(HighScore);
        U8(9); I32(LevelsId);
        U8(FirstTime ? 1 : 0);
        // 8, 9 the arrays
        void StarsArray() { U8(15); I32(starsArrayId); I32(Stars.Length); U8(8); foreach (int s in Stars) I32(s); }
        void LevelsArray() { U8(15); I32(levelsArrayId); I32(Levels.Length); U8(1); foreach (bool l in Levels) U8(l ? 1 : 0); }
        if (LevelsArrayFirst) { LevelsArray(); StarsArray(); }
        else { StarsArray(); LevelsArray(); }
        // 10 MessageEnd
        U8(11);
        return b.ToArray();
    }
}
