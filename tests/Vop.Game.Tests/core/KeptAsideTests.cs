using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

/// <summary>Files the game cannot use go aside under dated names; of each kind the first and the newest two stay.</summary>
public sealed class KeptAsideTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vop-kept-aside-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string In(string name) => Path.Combine(folder, name);

    private string[] Names(string pattern) => [.. Directory.GetFileSystemEntries(folder, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void Of_each_kind_the_first_copy_and_the_newest_two_are_kept()
    {
        // Six bad files over three days, two of them in one second; the first is the one most likely to matter.
        DateTime[] times = [new(2024, 1, 5, 8, 0, 0), new(2024, 3, 1, 9, 0, 0), new(2024, 3, 1, 9, 0, 0), new(2024, 3, 2, 7, 0, 0), new(2025, 1, 1, 0, 0, 0), new(2025, 1, 1, 0, 0, 0)];
        for (int i = 0; i < times.Length; i++)
        {
            File.WriteAllText(In("vop.dat"), $"bad {i}");
            Assert.NotNull(KeptAside.Move(In("vop.dat"), () => times[i], out _));
        }
        Assert.Equal(["vop.dat.unreadable-20240105-080000", "vop.dat.unreadable-20250101-000000", "vop.dat.unreadable-20250101-000000-2"], Names("vop.dat.*"));
        Assert.Equal("bad 0", File.ReadAllText(In("vop.dat.unreadable-20240105-080000")));
        Assert.Equal("bad 5", File.ReadAllText(In("vop.dat.unreadable-20250101-000000-2")));
    }

    [Fact]
    public void Kinds_are_pruned_apart_and_names_the_game_did_not_make_are_left_alone()
    {
        string[] foreign = ["prefs.json.unreadable-old", "prefs.json.unreadable-20240101-000000.bak", "prefs.json.unreadable-20249999-000000"];
        foreach (var name in foreign) File.WriteAllText(In(name), "mine");
        for (int day = 1; day <= 5; day++)
        {
            File.WriteAllText(In("prefs.json"), "{");
            KeptAside.Copy(In("prefs.json"), "kept", () => new DateTime(2024, 2, day), out _);
            KeptAside.Move(In("prefs.json"), () => new DateTime(2024, 2, day), out _);
        }
        Assert.Equal(["prefs.json.kept-20240201-000000", "prefs.json.kept-20240204-000000", "prefs.json.kept-20240205-000000"], Names("prefs.json.kept-*"));
        string[] kept = ["prefs.json.unreadable-20240201-000000", "prefs.json.unreadable-20240204-000000", "prefs.json.unreadable-20240205-000000"];
        Assert.Equal([.. foreign.Concat(kept).Order(StringComparer.Ordinal)], Names("prefs.json.unreadable-*"));
    }

    [Fact]
    public void A_database_moves_and_goes_with_its_journals_and_a_folder_goes_whole()
    {
        for (int day = 1; day <= 4; day++)
        {
            File.WriteAllText(In("records.db"), "db");
            File.WriteAllText(In("records.db-wal"), "wal");
            Directory.CreateDirectory(In("player.json"));
            File.WriteAllText(In("player.json/inside"), "x");
            var aside = KeptAside.Move(In("records.db"), () => new DateTime(2024, 4, day), out string? problem, companions: ["-wal", "-shm"]);
            Assert.Null(problem);
            Assert.Equal("wal", File.ReadAllText(aside + "-wal"));
            KeptAside.Move(In("player.json"), () => new DateTime(2024, 4, day), out _);
        }
        Assert.Equal(["records.db.unreadable-20240401-000000", "records.db.unreadable-20240401-000000-wal",
            "records.db.unreadable-20240403-000000", "records.db.unreadable-20240403-000000-wal",
            "records.db.unreadable-20240404-000000", "records.db.unreadable-20240404-000000-wal"], Names("records.db*"));
        Assert.Equal(["player.json.unreadable-20240401-000000", "player.json.unreadable-20240403-000000", "player.json.unreadable-20240404-000000"], Names("player.json*"));
    }
}
