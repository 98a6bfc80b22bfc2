using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Motorcade.Progress;

/// <summary>What a read of the save file found.</summary>
public enum SaveFileState
{
    /// <summary>A whole <see cref="LevelData"/> record.</summary>
    Good,
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>A file of zero bytes.</summary>
    Empty,
    /// <summary>Bytes that are not a whole stream, or a level record whose members cannot be read.</summary>
    Damaged,
    /// <summary>A whole stream whose root object is not a level record.</summary>
    OtherClass,
    /// <summary>A file that exists but could not be opened or read (permissions, I/O error).</summary>
    Unreadable,
    /// <summary>A folder, pipe, device or dangling link where the file should be; it was not read.</summary>
    NotAFile,
}

/// <summary>The outcome of reading the save file; <see cref="Data"/> is set only when the state is good.</summary>
public sealed record SaveFileReadResult(
    SaveFileState State,
    LevelData? Data,
    string? ClassName,
    string? LibraryName,
    string Detail)
{
    public bool IsGood => State == SaveFileState.Good;

    /// <summary>The file's size in bytes, when it was learned (−1 otherwise).</summary>
    public long Size { get; init; } = -1;
}

/// <summary>
/// Reads the save file's MS-NRBF stream with the platform's safe decoder. The record is recognised by
/// its class name "LevelData" and its four member names, not by its library name or its object
/// identifiers, so files written by another build of the game (another library name, other
/// identifiers, arrays of another length or in another order) read as well.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Arrays longer than this are taken for damage rather than progress.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>
    /// The largest file that can hold a save of at most <see cref="MaxEntries"/> levels (with room for a long
    /// library name). A larger file is damage, refused before any of it is decoded.
    /// </summary>
    public const int MaxFileBytes = 5 * MaxEntries + 64 * 1024;

    private static readonly string[] MemberNames =
    [
        SaveFileWriter.StarsMember, SaveFileWriter.HighScoreMember,
        SaveFileWriter.LevelsMember, SaveFileWriter.FirstTimeMember,
    ];

    public static SaveFileReadResult Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream);
    }

    /// <summary>Reads one record from the stream; a stream with nothing left in it is empty.</summary>
    public static SaveFileReadResult Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.CanSeek && stream.Length - stream.Position == 0)
            return new SaveFileReadResult(SaveFileState.Empty, null, null, null, "the file is empty");
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            return new SaveFileReadResult(SaveFileState.Damaged, null, null, null,
                $"{stream.Length - stream.Position} bytes, more than a save of {MaxEntries} levels can hold");

        ClassRecord root;
        try
        {
            root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        }
        catch (InvalidCastException)
        {
            // The stream is whole, but its root is an array, a string or a primitive value.
            return new SaveFileReadResult(SaveFileState.OtherClass, null, null, null,
                "the root object is not a class record");
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return Damaged(null, null, e);
        }

        string? className = null, libraryName = null;
        try
        {
            className = root.TypeName.FullName;
            libraryName = root.TypeName.AssemblyName?.FullName;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return Damaged(className, libraryName, e);
        }

        if (className != SaveFileWriter.ClassName)
            return new SaveFileReadResult(SaveFileState.OtherClass, null, className, libraryName,
                $"the root object is of class \"{className}\", not \"{SaveFileWriter.ClassName}\"");
        for (int i = 0; i < MemberNames.Length; i++)
        {
            if (!root.HasMember(MemberNames[i]))
                return new SaveFileReadResult(SaveFileState.OtherClass, null, className, libraryName,
                    $"the record \"{className}\" has no member \"{MemberNames[i]}\"");
        }

        try
        {
            int[] stars = ReadArray<int>(root, SaveFileWriter.StarsMember);
            int highScore = root.GetInt32(SaveFileWriter.HighScoreMember);
            bool[] levels = ReadArray<bool>(root, SaveFileWriter.LevelsMember);
            bool firstTime = root.GetBoolean(SaveFileWriter.FirstTimeMember);
            var data = new LevelData(stars, highScore, levels, firstTime);
            return new SaveFileReadResult(SaveFileState.Good, data, className, libraryName, "a whole level record");
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return Damaged(className, libraryName, e);
        }
    }

    private static T[] ReadArray<T>(ClassRecord root, string member) where T : unmanaged
    {
        ArrayRecord? record = root.GetArrayRecord(member);
        if (record is null)
            throw new SerializationException($"the member \"{member}\" holds no array");
        if (record is not SZArrayRecord<T> array)
            throw new SerializationException($"the member \"{member}\" is not an array of {typeof(T).Name}");
        if (array.Length > MaxEntries)
            throw new SerializationException($"the member \"{member}\" has {array.Length} entries, more than {MaxEntries}");
        return array.GetArray();
    }

    private static SaveFileReadResult Damaged(string? className, string? libraryName, Exception e) =>
        new(SaveFileState.Damaged, null, className, libraryName, e.Message);

    /// <summary>The exceptions with which the decoder and the record getters report malformed input.</summary>
    internal static bool IsDecodeFailure(Exception e) =>
        e is SerializationException          // unknown record type, wrong version, negative length, our own checks
          or EndOfStreamException            // empty or truncated input
          or InvalidCastException            // a root or member of an unexpected kind
          or InvalidOperationException       // a getter of the wrong type, a reference to a missing object
          or KeyNotFoundException            // a missing member
          or NotSupportedException           // a record kind the decoder does not handle
          or DecoderFallbackException        // a name that is not UTF-8
          or ArgumentException               // a type or library name that does not parse
          or FormatException
          or OverflowException
          or IOException;                    // the stream itself failed
}
