using System.Formats.Nrbf;
using System.Text;
using Vop.Game.Core;
using static Vop.Game.Tests.Core.NrbfStreams;

namespace Vop.Game.Tests.Core;

public class SaveFileFormatTests
{
    private static SavedGame Ann() => new()
    {
        playerName = "Ann",
        BestScore = 260,
        DIC = 100,
        CLUE = 99,
        Level = 17,
        Stage = 2,
        CheckPoint = 50,
        RemainingTime = 73,
    };

    /// <summary>The file for <see cref="Ann"/>, record by record, as the format lays it out.</summary>
    private static byte[] AnnByHand()
    {
        byte[] header = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        byte[] library = [0x0C, 0x02, 0x00, 0x00, 0x00, 0x3F, .. Encoding.ASCII.GetBytes(Library)];
        byte[] classInfo =
        [
            0x05, 0x01, 0x00, 0x00, 0x00, 0x09, .. "SavedGame"u8, 0x08, 0x00, 0x00, 0x00,
            0x1B, .. "<playerName>k__BackingField"u8,
            0x1A, .. "<BestScore>k__BackingField"u8,
            0x14, .. "<DIC>k__BackingField"u8,
            0x15, .. "<CLUE>k__BackingField"u8,
            0x16, .. "<Level>k__BackingField"u8,
            0x16, .. "<Stage>k__BackingField"u8,
            0x1B, .. "<CheckPoint>k__BackingField"u8,
            0x1E, .. "<RemainingTime>k__BackingField"u8,
            0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, // String, then Primitive seven times
            0x08, 0x08, 0x08, 0x08, 0x08, 0x08, 0x08, // each Int32
            0x02, 0x00, 0x00, 0x00, // library id
        ];
        byte[] values =
        [
            0x06, 0x03, 0x00, 0x00, 0x00, 0x03, (byte)'A', (byte)'n', (byte)'n',
            0x04, 0x01, 0x00, 0x00, // 260
            0x64, 0x00, 0x00, 0x00, // 100
            0x63, 0x00, 0x00, 0x00, // 99
            0x11, 0x00, 0x00, 0x00, // 17
            0x02, 0x00, 0x00, 0x00,
            0x32, 0x00, 0x00, 0x00, // 50
            0x49, 0x00, 0x00, 0x00, // 73
        ];
        return [.. header, .. library, .. classInfo, .. values, 0x0B];
    }

    [Fact]
    public void A_saved_record_is_exactly_the_stream_laid_out_by_hand()
    {
        Assert.Equal(Convert.ToHexString(AnnByHand()), Convert.ToHexString(SaveFileFormat.Write(Ann())));
    }

    [Fact]
    public void The_written_bytes_decode_as_one_SavedGame_of_the_game_library()
    {
        var root = NrbfDecoder.Decode(new MemoryStream(SaveFileFormat.Write(Ann())), leaveOpen: true);
        var record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal("SavedGame", record.TypeName.FullName);
        Assert.Equal(Library, record.TypeName.AssemblyName?.FullName);
        Assert.Equal(
            ["playerName", "BestScore", "DIC", "CLUE", "Level", "Stage", "CheckPoint", "RemainingTime"],
            record.MemberNames.Select(n => n[1..n.IndexOf('>')]));
        Assert.Equal("Ann", record.GetString(Field("playerName")));
        Assert.Equal(260, record.GetInt32(Field("BestScore")));
        Assert.Equal(73, record.GetInt32(Field("RemainingTime")));
    }

    [Fact]
    public void A_null_name_is_written_as_the_null_object_and_reads_back_as_null()
    {
        var game = Ann();
        game.playerName = null;
        byte[] bytes = SaveFileFormat.Write(game);
        byte[] expected = AnnByHand();
        int nameAt = Array.IndexOf(expected, (byte)0x06, 17 + 5 + 1 + 63);
        expected = [.. expected[..nameAt], 0x0A, .. expected[(nameAt + 9)..]];
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));

        var back = SaveFileFormat.Read(new MemoryStream(bytes), out _);
        Assert.NotNull(back);
        Assert.Null(back.playerName);
        Assert.Equal(260, back.BestScore);
    }

    [Theory]
    [InlineData("Ann", 260, 100, 99, 17, 2, 50, 73)]
    [InlineData("", 0, 0, 0, 1, 1, 0, 0)]
    [InlineData("Zoë the 🐝", int.MaxValue, -1, int.MinValue, 35, 4, 200, 150)]
    [InlineData(null, 1, 2, 3, 4, 5, 6, 7)]
    public void Every_member_comes_back_as_it_was_saved(string? name, int best, int dic, int clue, int level, int stage, int checkPoint, int remaining)
    {
        var game = new SavedGame
        {
            playerName = name, BestScore = best, DIC = dic, CLUE = clue,
            Level = level, Stage = stage, CheckPoint = checkPoint, RemainingTime = remaining,
        };
        var back = SaveFileFormat.Read(new MemoryStream(SaveFileFormat.Write(game)), out string problem);
        Assert.True(back is not null, problem);
        Assert.Equal(
            (name, best, dic, clue, level, stage, checkPoint, remaining),
            (back.playerName, back.BestScore, back.DIC, back.CLUE, back.Level, back.Stage, back.CheckPoint, back.RemainingTime));
    }

    [Fact]
    public void A_name_longer_than_127_bytes_takes_a_two_byte_length()
    {
        var game = Ann();
        game.playerName = new string('x', 200);
        byte[] bytes = SaveFileFormat.Write(game);
        byte[] expected = [0x06, 0x03, 0x00, 0x00, 0x00, 0xC8, 0x01];
        Assert.True(bytes.AsSpan().IndexOf(expected) > 0);
        Assert.Equal(game.playerName, SaveFileFormat.Read(new MemoryStream(bytes), out _)?.playerName);
    }

    [Fact]
    public void The_hand_built_stream_reads_as_the_same_record()
    {
        var back = SaveFileFormat.Read(new MemoryStream(AnnByHand()), out _);
        Assert.NotNull(back);
        Assert.Equal(("Ann", 17, 2, 50), (back.playerName, back.Level, back.Stage, back.CheckPoint));
    }

    [Fact]
    public void Members_missing_from_a_stream_read_as_zero_or_null()
    {
        var bytes = Record([new(Field("DIC"), 5), new(Field("Level"), 9)]);
        var back = SaveFileFormat.Read(new MemoryStream(bytes), out _);
        Assert.NotNull(back);
        Assert.Equal((null, 0, 5, 0, 9, 0, 0, 0),
            (back.playerName, back.BestScore, back.DIC, back.CLUE, back.Level, back.Stage, back.CheckPoint, back.RemainingTime));
    }

    public static TheoryData<string, byte[]> ForeignStreams => new()
    {
        { "another class", Record([new(Field("DIC"), 5)], className: "Settings") },
        { "another library", Record([new(Field("DIC"), 5)], library: "Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "another library version", Record([new(Field("DIC"), 5)], library: "Vop.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "undecorated member names", Record([new("DIC", 5), new("Level", 3)]) },
        { "an unknown member", Record([new(Field("DIC"), 5), new(Field("Gold"), 3)]) },
        { "a number where the name goes", Record([new(Field("playerName"), 5)]) },
        { "text where a count goes", Record([new(Field("DIC"), "five")]) },
        { "no members", Record([]) },
        { "a bare string", [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11] },
        { "empty", [] },
        { "truncated", SaveFileFormat.Write(Ann())[..^6] },
        { "text", "DIC=100\nCLUE=100\n"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(ForeignStreams))]
    public void A_stream_that_is_not_our_record_is_refused_with_a_reason(string what, byte[] bytes)
    {
        var back = SaveFileFormat.Read(new MemoryStream(bytes), out string problem);
        Assert.True(back is null, what);
        Assert.NotEmpty(problem);
    }

    private static (string?, int, int, int, int, int, int, int)? Members(SavedGame? g) =>
        g is null ? null : (g.playerName, g.BestScore, g.DIC, g.CLUE, g.Level, g.Stage, g.CheckPoint, g.RemainingTime);

    [Fact]
    public void The_games_own_form_is_read_directly_as_the_full_decoder_reads_it_and_any_other_goes_to_the_decoder()
    {
        var games = new[]
        {
            Ann(),
            new SavedGame { playerName = null, BestScore = -1, Level = int.MaxValue, RemainingTime = int.MinValue },
            new SavedGame { playerName = new string('é', 300) + "Ζωή 🐝" },
        };
        foreach (var game in games)
        {
            byte[] bytes = SaveFileFormat.Write(game);
            Assert.Equal(Members(game), Members(SaveFileFormat.ReadOwnForm(new MemoryStream(bytes))));
            Assert.Equal(Members(game), Members(SaveFileFormat.Decode(new MemoryStream(bytes), out _)));
        }
        Assert.NotNull(SaveFileFormat.ReadOwnForm(new MemoryStream(AnnByHand())));
        // An older form lacking members is not the game's own: the decoder reads it.
        Assert.Null(SaveFileFormat.ReadOwnForm(new MemoryStream(Record([new(Field("DIC"), 5)]))));

        // Whatever the direct reader takes from a damaged file, the decoder takes the same from it.
        var random = new Random(7);
        byte[] good = SaveFileFormat.Write(Ann());
        int direct = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = (byte[])good.Clone();
            for (int k = random.Next(1, 3); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            if (round % 10 == 0) bytes = bytes[..random.Next(bytes.Length)];
            if (SaveFileFormat.ReadOwnForm(new MemoryStream(bytes)) is not { } read) continue;
            direct++;
            Assert.Equal(Members(read), Members(SaveFileFormat.Decode(new MemoryStream(bytes), out string problem)));
            Assert.Empty(problem);
        }
        Assert.InRange(direct, 100, 3000);
    }

    [Fact]
    public void Random_bytes_and_mutated_records_never_throw()
    {
        var random = new Random(20240);
        byte[] good = SaveFileFormat.Write(Ann());
        for (int round = 0; round < 2000; round++)
        {
            byte[] bytes;
            if (round % 2 == 0)
            {
                bytes = new byte[random.Next(0, 300)];
                random.NextBytes(bytes);
            }
            else
            {
                bytes = (byte[])good.Clone();
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            var back = SaveFileFormat.Read(new MemoryStream(bytes), out string problem);
            Assert.True(back is not null || problem.Length > 0);
        }
    }
}
