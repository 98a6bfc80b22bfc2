using System.Text;

namespace Motorcade.Progress;

/// <summary>
/// Writes a <see cref="LevelData"/> as one MS-NRBF stream, record by record, in the fixed layout of
/// the save file: header, library, the class record with member types, the two member references,
/// the two plain members, the stars array, the unlocked-flags array and the end record.
/// Only this one record layout is written; nothing here serialises arbitrary objects.
/// </summary>
public static class SaveFileWriter
{
    /// <summary>What follows the library's simple name in the library name of the file.</summary>
    public const string LibraryNameSuffix = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ClassName = "LevelData";
    public const string StarsMember = "Stars";
    public const string HighScoreMember = "highScore";
    public const string LevelsMember = "Levels";
    public const string FirstTimeMember = "IsGameStartedFirstTime";

    // Record type numbers of the stream format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    // Member kinds and primitive types.
    private const byte KindPrimitive = 0;
    private const byte KindPrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    // Object identifiers of the layout: the root class is 1, its library 2, the arrays 3 and 4.
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int StarsArrayId = 3;
    private const int LevelsArrayId = 4;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The full name of the library that defines <see cref="LevelData"/>: its simple name followed by
    /// <see cref="LibraryNameSuffix"/> ("Motorcade.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null").
    /// </summary>
    public static string LibraryName { get; } =
        (typeof(LevelData).Assembly.GetName().Name ?? "Motorcade.Game") + LibraryNameSuffix;

    /// <summary>The length of the stream for arrays of the given lengths and a library name.</summary>
    public static int LengthFor(int starCount, int levelCount, string libraryName)
    {
        int nameBytes = Utf8.GetByteCount(libraryName);
        return 135 + PrefixLength(nameBytes) + nameBytes + 4 * starCount + levelCount;
    }

    public static byte[] ToBytes(LevelData data) => ToBytes(data, LibraryName);

    public static byte[] ToBytes(LevelData data, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(libraryName);
        // An array the record does not hold is written as an empty one, so that everything this
        // writer produces reads back as a whole record.
        int[] stars = data.getStars() ?? [];
        bool[] levels = data.getLevels() ?? [];

        var buffer = new MemoryStream(LengthFor(stars.Length, levels.Length, libraryName));
        using (var w = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1);          // header id
            w.Write(1);           // major version
            w.Write(0);           // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName); // 7-bit length prefix, then UTF-8

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(4);
            w.Write(StarsMember);
            w.Write(HighScoreMember);
            w.Write(LevelsMember);
            w.Write(FirstTimeMember);
            w.Write(KindPrimitiveArray);
            w.Write(KindPrimitive);
            w.Write(KindPrimitiveArray);
            w.Write(KindPrimitive);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveBoolean);
            w.Write(PrimitiveBoolean);
            w.Write(LibraryId);

            w.Write(MemberReference);
            w.Write(StarsArrayId);
            w.Write(data.getHighScore());
            w.Write(MemberReference);
            w.Write(LevelsArrayId);
            w.Write(data.getIsGameStartedFirstTime());

            w.Write(ArraySinglePrimitive);
            w.Write(StarsArrayId);
            w.Write(stars.Length);
            w.Write(PrimitiveInt32);
            for (int i = 0; i < stars.Length; i++) w.Write(stars[i]);

            w.Write(ArraySinglePrimitive);
            w.Write(LevelsArrayId);
            w.Write(levels.Length);
            w.Write(PrimitiveBoolean);
            for (int i = 0; i < levels.Length; i++) w.Write(levels[i]);

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    private static int PrefixLength(int length)
    {
        int n = 1;
        while (length >= 0x80) { length >>= 7; n++; }
        return n;
    }
}
