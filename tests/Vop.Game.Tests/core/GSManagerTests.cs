using Vop.Game.Core;
using Vop.Game.Platform;
using static Vop.Game.Tests.Core.NrbfStreams;

namespace Vop.Game.Tests.Core;

public class GSManagerTests : GameTest
{
    private static GSManager Manager => GSManager.Instance;

    private string[] KeptAside() => Directory.GetFiles(DataDirectory, "vop.dat.unreadable-*");

    private SavedGame? ReadSaveFile()
    {
        using var file = File.OpenRead(SavePath);
        return SaveFileFormat.Read(file, out _);
    }

    private static void AssertFreshRecord(SavedGame game) =>
        Assert.Equal((null, 0, 100, 100, 1, 1, 0, 0),
            (game.playerName, game.BestScore, game.DIC, game.CLUE, game.Level, game.Stage, game.CheckPoint, game.RemainingTime));

    [Fact]
    public void A_first_run_starts_at_stage_1_level_1_with_100_of_each_item_and_writes_the_file()
    {
        Manager.LoadLocal();
        AssertFreshRecord(GameState.LocalData);
        Assert.True(File.Exists(SavePath));
        AssertFreshRecord(Assert.IsType<SavedGame>(ReadSaveFile()));
        Assert.Empty(Toasts);
    }

    [Fact]
    public void A_saved_game_is_loaded_as_it_was_saved()
    {
        var game = new SavedGame { playerName = "Ann", BestScore = 31, DIC = 4, CLUE = 8, Level = 12, Stage = 3, CheckPoint = 100, RemainingTime = 44 };
        Manager.SaveLocal(game);
        Manager.LoadLocal();
        var loaded = GameState.LocalData;
        Assert.NotSame(game, loaded);
        Assert.Equal(("Ann", 31, 4, 8, 12, 3, 100, 44),
            (loaded.playerName, loaded.BestScore, loaded.DIC, loaded.CLUE, loaded.Level, loaded.Stage, loaded.CheckPoint, loaded.RemainingTime));
        Assert.Single(Directory.GetFiles(DataDirectory)); // no temporary file left behind
    }

    [Theory]
    [InlineData(50, 2)]
    [InlineData(35, 1)]
    [InlineData(36, 2)]
    [InlineData(71, 3)]
    [InlineData(1, 1)]
    public void A_record_from_before_stages_turns_its_level_into_a_stage_and_restarts_at_level_1(int level, int stage)
    {
        File.WriteAllBytes(SavePath, WithoutStage(level, dic: 7, clue: 9));
        byte[] before = File.ReadAllBytes(SavePath);
        Manager.LoadLocal();
        Assert.Equal((stage, 1), (GameState.Stage, GameState.Level));
        Assert.Equal((7, 9, "old", 12), (GameState.LocalData.DIC, GameState.LocalData.CLUE, GameState.LocalData.playerName, GameState.LocalData.BestScore));
        Assert.Equal(before, File.ReadAllBytes(SavePath)); // the change reaches the file with the next save
    }

    [Theory]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MinValue + 1, 1)]
    [InlineData(-70, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue, 61356676)]
    public void The_migration_of_a_record_without_stage_never_wraps_round(int level, int stage)
    {
        File.WriteAllBytes(SavePath, WithoutStage(level));
        Manager.LoadLocal();
        Assert.Equal((stage, 1), (GameState.Stage, GameState.Level));
    }

    [Fact]
    public void Values_out_of_range_read_as_the_nearest_sound_ones_and_the_file_keeps_them_until_the_next_save()
    {
        File.WriteAllBytes(SavePath, Record(
        [
            new(Field("playerName"), "A\0n\u001bn\u007f\u0085"),
            new(Field("BestScore"), -1),
            new(Field("DIC"), -249),
            new(Field("CLUE"), int.MinValue),
            new(Field("Level"), -2147483636),
            new(Field("Stage"), -65534),
            new(Field("CheckPoint"), -3),
            new(Field("RemainingTime"), -150),
        ]));
        byte[] before = File.ReadAllBytes(SavePath);

        Manager.LoadLocal();

        var game = GameState.LocalData;
        Assert.Equal(("Ann", 0, 0, 0, 1, 1, 0, 0),
            (game.playerName, game.BestScore, game.DIC, game.CLUE, game.Level, game.Stage, game.CheckPoint, game.RemainingTime));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Contains(LogLines, l => l.Contains("out of range") && l.Contains("DIC 0 (not -249)"));
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void High_stages_and_levels_past_35_are_kept_as_they_are()
    {
        var game = new SavedGame { playerName = "Zoë 🐝", BestScore = int.MaxValue, DIC = 5000, CLUE = 1, Level = 99, Stage = 40, CheckPoint = 60, RemainingTime = 1 };
        Manager.SaveLocal(game);
        Manager.LoadLocal();
        var loaded = GameState.LocalData;
        Assert.Equal(("Zoë 🐝", int.MaxValue, 5000, 1, 99, 40, 60, 1),
            (loaded.playerName, loaded.BestScore, loaded.DIC, loaded.CLUE, loaded.Level, loaded.Stage, loaded.CheckPoint, loaded.RemainingTime));
        Assert.DoesNotContain(LogLines, l => l.Contains("out of range"));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var random = new Random(7);
        byte[] noise = new byte[500];
        random.NextBytes(noise);
        return new()
        {
            { "random bytes", noise },
            { "empty", [] },
            { "truncated", SaveFileFormat.Write(new SavedGame { playerName = "Ann", DIC = 3 })[..^10] },
            { "another class", Record([new(Field("DIC"), 3)], className: "Profile") },
            { "another library", Record([new(Field("DIC"), 3)], library: "Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_record_is_started_and_saved(string what, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        Manager.LoadLocal();

        AssertFreshRecord(GameState.LocalData);
        Assert.True(KeptAside().Length == 1, what);
        string aside = KeptAside()[0];
        Assert.Equal(content, File.ReadAllBytes(aside));
        AssertFreshRecord(Assert.IsType<SavedGame>(ReadSaveFile()));
        Assert.Contains(LogLines, l => l.Contains("unreadable") && l.Contains(Path.GetFileName(aside)));
        Assert.Equal(["Your saved game could not be read, so a new game begins; the old file is kept."], Toasts);
    }

    [Fact]
    public void Two_unreadable_files_in_the_same_second_are_both_kept()
    {
        Manager.Now = () => new DateTime(2025, 3, 1, 10, 0, 0);
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        Manager.LoadLocal();
        File.WriteAllBytes(SavePath, [4, 5, 6]);
        Manager.LoadLocal();
        Assert.Equal(2, KeptAside().Length);
    }

    [Fact]
    public void A_save_that_fails_part_way_leaves_the_previous_file_readable_with_its_old_values()
    {
        Manager.SaveLocal(new SavedGame { playerName = "Ann", DIC = 40, CLUE = 30, Level = 9 });
        Manager.OpenTempFile = path => new FailingStream(File.Create(path), failAfter: 40);

        Manager.SaveLocal(new SavedGame { playerName = "Bob", DIC = 1, CLUE = 1, Level = 2 });

        Manager.LoadLocal();
        Assert.Equal(("Ann", 40, 30, 9), (GameState.LocalData.playerName, GameState.LocalData.DIC, GameState.LocalData.CLUE, GameState.LocalData.Level));
        Assert.Single(Directory.GetFiles(DataDirectory)); // the half-written temporary file is gone
        Assert.Contains(LogLines, l => l.Contains("could not write"));
        Assert.Equal(["Progress could not be saved"], Toasts);
    }

    [Fact]
    public void The_player_hears_of_failed_saves_once_and_the_next_good_save_works()
    {
        Manager.OpenTempFile = _ => throw new IOException("No space left on device");
        Manager.SaveLocal(GameState.LocalData);
        Manager.SaveLocal(GameState.LocalData);
        Manager.SaveLocal(GameState.LocalData);
        Assert.Equal(["Progress could not be saved"], Toasts);
        Assert.Equal(3, LogLines.Count(l => l.Contains("No space left on device")));
        Assert.False(File.Exists(SavePath));

        Manager.Reset();
        Manager.SaveLocal(new SavedGame { DIC = 5 });
        Assert.Equal(5, ReadSaveFile()?.DIC);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_fails_quietly_until_the_toast_bridge_exists()
    {
        string blocker = Path.Combine(DataDirectory, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        Services.DataDirectory = Path.Combine(blocker, "data");
        Services.Toast = null;

        Manager.LoadLocal(); // no file: a fresh record, whose save fails
        AssertFreshRecord(GameState.LocalData);
        Assert.Contains(LogLines, l => l.Contains("could not write"));

        Services.Toast = Toasts.Add;
        Manager.SaveLocal(GameState.LocalData);
        Manager.SaveLocal(GameState.LocalData);
        Assert.Equal(["Progress could not be saved"], Toasts);
    }

    [Fact]
    public void A_folder_in_place_of_the_save_file_is_moved_aside()
    {
        Directory.CreateDirectory(SavePath);
        Manager.LoadLocal();
        AssertFreshRecord(GameState.LocalData);
        Assert.True(File.Exists(SavePath));
        Assert.Single(Directory.GetDirectories(DataDirectory, "vop.dat.unreadable-*"));
    }

    [Fact]
    public void A_file_far_too_large_for_a_saved_game_is_refused_before_decoding()
    {
        using (var f = File.Create(SavePath)) f.SetLength(3 << 20);
        Manager.LoadLocal();
        AssertFreshRecord(GameState.LocalData);
        Assert.Single(KeptAside());
    }

    [Fact]
    public void A_link_to_an_endless_device_in_place_of_the_save_file_is_moved_aside_unread()
    {
        File.CreateSymbolicLink(SavePath, "/dev/zero");
        Manager.LoadLocal();
        AssertFreshRecord(GameState.LocalData);
        var aside = Assert.Single(KeptAside());
        Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget); // the link moved, not what it points to
        Assert.Contains(LogLines, l => l.Contains("it is a character device, not a file"));
    }

    /// <summary>A file stream that fails like a full disk once the given number of bytes has been written.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            int room = Math.Max(0, failAfter - written);
            inner.Write(buffer, offset, Math.Min(room, count));
            written += Math.Min(room, count);
            if (count > room) throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
