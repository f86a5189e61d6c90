using System.Text.Json;
using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Classic;

/// <summary>
/// The base of the classic scene's tests: word lists of the game's lengths (4, 6 and 8 letters) with enough
/// different words for every level, one short dialogue per key, the sounds and the level pictures by name, and
/// the steps of a classic player: start at a position, enter a level, begin play, answer a word.
/// </summary>
public abstract class ClassicTest : GameTest
{
    public static readonly string[] Four = Words("ABET ARCH BASH BLIP BREW CAMP CLAP CRAM DART DIRT DUCK EASY FACT FIRM FOOL GAPE GOAD GULF HAZY HONE HUSH JOKE KITE LENT LONG MALT MINT MUTE NOSY ONLY PELT PLUG PROM RACE REEF ROPE SAVE SIFT SLIP SNUB SPIN SUIT TAPS TIDY TOUR");
    public static readonly string[] Six = Words("ABACUS ACCORD ADORED AGHAST AMENDS ANYWAY ARREST ASSIST AVENGE BALLOT BEADED BEHALF BEYOND BLINKS BOTANY BRAWNY BUGGED BUSTED CAMPUS CARNAL CELERY CHOICE CLARET CLOUDY COLONY COOKED COUGAR CREAKY CUCKOO DAMAGE DEADEN DEDUCT DELUXE DERIVE DIGEST DIVERS DOUBLY DUPLEX EIGHTH ENDEAR ENTITY EULOGY EXPAND FACTOR FEEBLE");
    public static readonly string[] Eight = Words("AARDVARK ABSCISSA ACCOLADE ACTIVISM ADJUSTED AFFINITY AIRLINER ALLEYWAY AMBITION ANCESTOR ANTERIOR APPALLED ARBOREAL ARROGATE ASSIGNED ATTITUDE AVIONICS BACKLESS BALLROOM BARNYARD BEATNIKS BEHEMOTH BESMIRCH BILLFOLD BLASTING BLOOMING BOLDFACE BOTULISM BRAZENLY BROACHED BUCKSHOT BURBLING CALAMINE CANTICLE CARYATID CATERING CERAMICS CHANTING CHENILLE CHURLISH CLANNISH CLERICAL CLOTHIER COARSELY COHESIVE");
    public static readonly string[] Effects = ["s1", "s3", "s4", "warn", "word", "rest", "topup", "over", "alert", "keypress", "clear", "classic"];

    protected ClassicTest() : base(Content(Four)) { }

    /// <summary>The same content with another list "1" (beginner), in the order given.</summary>
    protected ClassicTest(string[] listOne) : base(Content(listOne)) { }

    /// <summary>The analytics events sent so far, as "NAME field=value ...".</summary>
    protected List<string> Events => Game.Fakes.Analytics.Events
        .Select(e => string.Join(' ', [e.Name, .. e.Fields.Select(f => $"{f.Key}={f.Value}")])).ToList();

    protected Manager Manager => Game.Runtime.FindObjectOfType<Manager>() ?? throw new InvalidOperationException("no classic controller");

    /// <summary>The word spoken last, as the keyboard types it.</summary>
    protected string Heard => Game.Spoken[^1].ToUpperInvariant();

    /// <summary>Opens the scene at a position of the player, the voice settings already seen unless told.</summary>
    protected void Start(int level, int stage = 1, int clues = 100, int dictionaries = 100, bool voicesSeen = true)
    {
        if (voicesSeen) Preferences.SetInt(Prefs.Tts, 1);
        var game = new SavedGame { Level = level, Stage = stage, CLUE = clues, DIC = dictionaries };
        GSManager.Instance.SaveLocal(game);
        Game.Open(MainScene.Name);
    }

    /// <summary>A level button of the map, then the objective panel's Start, then the first word masked.</summary>
    protected void Play(int level)
    {
        Game.Click("level" + level);
        Begin();
    }

    protected void Begin()
    {
        Game.Click("btnCloseInfo");
        Game.Wait(0.6f);
    }

    /// <summary>Types the text and presses Return, then lets the next word's mask come.</summary>
    protected void Answer(string text)
    {
        Game.Type(text);
        Game.Key(Keys.Enter);
        Game.Wait(0.5f);
    }

    /// <summary>Arms cheat mode and gives it one command.</summary>
    protected void Cheat(string command)
    {
        Answer(Manager.DefaultAccessCode);
        Answer(command);
    }

    private static string[] Words(string text) => text.Split(' ');

    private static GameContent Content(string[] listOne)
    {
        var dialogues = new Dictionary<string, string>
        {
            ["1"] = "Hello/Tap a level",
            ["gameover"] = "Oh no/So close/Play again?",
            ["rushintro"] = "Ready?",
        };
        foreach (var key in Manager.Milestones) dialogues[key.ToString()] = $"Milestone {key}/Well done";
        string strings = JsonSerializer.Serialize(new
        {
            words = new Dictionary<string, string> { ["1"] = string.Join(' ', listOne).ToLowerInvariant(), ["2"] = string.Join(' ', Six), ["3"] = string.Join(' ', Eight) },
            dialog = dialogues,
        });
        var package = new FakePackage();
        foreach (var name in Effects) package.Assets[name] = new AudioClip(name, [1, 2, 3]);
        foreach (var name in new[] { LevelScript.Locked, LevelScript.Completed, LevelScript.Current })
            package.Assets[name] = new Picture(name, [], 64, 64);
        return new GameContent("classic", new Strings(strings), package);
    }

    private sealed class Strings(string strings) : IAppResources
    {
        public string? ReadText(string path) => path == "strings" ? strings : null;
        public Picture? LoadPicture(string path) => null;
    }
}
