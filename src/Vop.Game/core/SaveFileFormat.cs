using System.Formats.Nrbf;
using System.Text;

namespace Vop.Game.Core;

/// <summary>
/// The save file's form: one MS-NRBF stream holding one SavedGame of this library. The writer is our own and
/// writes exactly one form; the reader takes that form, including streams from older versions that lack some
/// members, and refuses anything else (another class, another library, a member of an unexpected type).
/// </summary>
public static class SaveFileFormat
{
    public const string ClassName = "SavedGame";
    public const string LibraryName = "Vop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The members in file order, as the compiler names an auto-property's backing field.</summary>
    public static readonly IReadOnlyList<string> MemberNames =
    [
        Decorate(nameof(SavedGame.playerName)),
        Decorate(nameof(SavedGame.BestScore)),
        Decorate(nameof(SavedGame.DIC)),
        Decorate(nameof(SavedGame.CLUE)),
        Decorate(nameof(SavedGame.Level)),
        Decorate(nameof(SavedGame.Stage)),
        Decorate(nameof(SavedGame.CheckPoint)),
        Decorate(nameof(SavedGame.RemainingTime)),
    ];

    private const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, PrimitiveInt32 = 8;
    private const int RootId = 1, LibraryId = 2, NameStringId = 3;

    public static string Decorate(string member) => $"<{member}>k__BackingField";

    public static byte[] Write(SavedGame game)
    {
        var buffer = new MemoryStream(256 + Encoding.UTF8.GetByteCount(game.playerName ?? ""));
        Write(buffer, game);
        return buffer.ToArray();
    }

    public static void Write(Stream stream, SavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ClassName);
        w.Write(MemberNames.Count);
        foreach (var name in MemberNames) w.Write(name);
        w.Write(BinaryTypeString);
        for (int i = 1; i < MemberNames.Count; i++) w.Write(BinaryTypePrimitive);
        for (int i = 1; i < MemberNames.Count; i++) w.Write(PrimitiveInt32);
        w.Write(LibraryId);

        if (game.playerName is null)
        {
            w.Write(ObjectNull);
        }
        else
        {
            w.Write(BinaryObjectString);
            w.Write(NameStringId);
            w.Write(game.playerName);
        }
        w.Write(game.BestScore);
        w.Write(game.DIC);
        w.Write(game.CLUE);
        w.Write(game.Level);
        w.Write(game.Stage);
        w.Write(game.CheckPoint);
        w.Write(game.RemainingTime);

        w.Write(MessageEnd);
    }

    /// <summary>
    /// Reads one saved game. Null when the stream is not a saved game of this library, with the reason in
    /// <paramref name="problem"/>. Members the stream lacks read as 0 or null. Never throws for bad input.
    /// </summary>
    public static SavedGame? Read(Stream stream, out string problem)
    {
        // The form this game writes is read directly; anything else (an older form, a damaged or foreign file) goes
        // to the full decoder, which says what is wrong. The decoder's first use loads the runtime's metadata
        // reader for the library's name, megabytes of memory for a file of two hundred bytes.
        if (stream.CanSeek)
        {
            long start = stream.Position;
            if (ReadOwnForm(stream) is { } game)
            {
                problem = "";
                return game;
            }
            stream.Position = start;
        }
        return Decode(stream, out problem);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The saved game when the stream holds exactly what <see cref="Write(Stream, SavedGame)"/> lays out; else null.</summary>
    internal static SavedGame? ReadOwnForm(Stream stream)
    {
        try
        {
            using var r = new BinaryReader(stream, StrictUtf8, leaveOpen: true);
            if (r.ReadByte() != SerializedStreamHeader || r.ReadInt32() != RootId || r.ReadInt32() != -1 || r.ReadInt32() != 1 || r.ReadInt32() != 0) return null;
            if (r.ReadByte() != BinaryLibrary || r.ReadInt32() != LibraryId || r.ReadString() != LibraryName) return null;
            if (r.ReadByte() != ClassWithMembersAndTypes || r.ReadInt32() != RootId || r.ReadString() != ClassName || r.ReadInt32() != MemberNames.Count) return null;
            foreach (var member in MemberNames)
                if (r.ReadString() != member) return null;
            if (r.ReadByte() != BinaryTypeString) return null;
            for (int i = 1; i < MemberNames.Count; i++)
                if (r.ReadByte() != BinaryTypePrimitive) return null;
            for (int i = 1; i < MemberNames.Count; i++)
                if (r.ReadByte() != PrimitiveInt32) return null;
            if (r.ReadInt32() != LibraryId) return null;
            string? name;
            switch (r.ReadByte())
            {
                case ObjectNull: name = null; break;
                case BinaryObjectString when r.ReadInt32() == NameStringId: name = r.ReadString(); break;
                default: return null;
            }
            var game = new SavedGame
            {
                playerName = name,
                BestScore = r.ReadInt32(),
                DIC = r.ReadInt32(),
                CLUE = r.ReadInt32(),
                Level = r.ReadInt32(),
                Stage = r.ReadInt32(),
                CheckPoint = r.ReadInt32(),
                RemainingTime = r.ReadInt32(),
            };
            return r.ReadByte() == MessageEnd ? game : null;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException or IOException)
        {
            return null;
        }
    }

    /// <summary>Reads one saved game with the full decoder, as <see cref="Read"/> does for any form but its own.</summary>
    internal static SavedGame? Decode(Stream stream, out string problem)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports malformed input with many exception types; all of them mean "not our file".
            problem = $"not a valid stream ({e.GetType().Name}: {e.Message})";
            return null;
        }

        try
        {
            return FromRecord(root, out problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"unexpected content ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    private static SavedGame? FromRecord(SerializationRecord root, out string problem)
    {
        if (root is not ClassRecord record)
        {
            problem = $"the root is a {root.RecordType} record, not a class";
            return null;
        }
        if (record.TypeName.FullName != ClassName)
        {
            problem = $"the root is of class \"{record.TypeName.FullName}\", not \"{ClassName}\"";
            return null;
        }
        string? library = record.TypeName.AssemblyName?.FullName;
        if (library != LibraryName)
        {
            problem = $"the class comes from library \"{library}\", not \"{LibraryName}\"";
            return null;
        }
        var unknown = record.MemberNames.FirstOrDefault(m => !MemberNames.Contains(m));
        if (unknown is not null)
        {
            problem = $"unknown member \"{unknown}\"";
            return null;
        }
        if (!record.MemberNames.Any())
        {
            problem = "the record has no members";
            return null;
        }

        var game = new SavedGame
        {
            Level = 0,
            Stage = 0,
        };
        string? failure = null;

        if (record.HasMember(MemberNames[0]))
        {
            switch (record.GetRawValue(MemberNames[0]))
            {
                case null: game.playerName = null; break;
                case string s: game.playerName = s; break;
                case var other: failure ??= $"member playerName holds a {other.GetType().Name}, not a string"; break;
            }
        }

        int Int(int index)
        {
            string name = MemberNames[index];
            if (!record.HasMember(name)) return 0;
            if (record.GetRawValue(name) is int value) return value;
            failure ??= $"member {name} is not a 32-bit integer";
            return 0;
        }

        game.BestScore = Int(1);
        game.DIC = Int(2);
        game.CLUE = Int(3);
        game.Level = Int(4);
        game.Stage = Int(5);
        game.CheckPoint = Int(6);
        game.RemainingTime = Int(7);

        problem = failure ?? "";
        return failure is null ? game : null;
    }
}
