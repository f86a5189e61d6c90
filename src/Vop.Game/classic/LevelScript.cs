using System.Globalization;
using System.Numerics;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rewards;

namespace Vop.Game.Classic;

/// <summary>
/// The level map: the 35 level buttons of the player's stage, the two item counts and the button that offers a
/// rewarded video. Levels up to the current one can be played (those below it as replays), the ones above are
/// locked: a press on one only says which level opens the way. The current level is the map's default button
/// (Return plays it) and the arrow keys move over the levels that can be played. Everything is read again from the
/// saved game each time the map is shown.
/// </summary>
public sealed class LevelScript : Behaviour
{
    public const string Locked = "locked", Completed = "completed", Current = "level";
    /// <summary>How the watch-video button looks while no video is ready.</summary>
    public const float UnavailableAlpha = 0.45f;

    /// <summary>The player's current level as last read.</summary>
    public int level = 1;
    /// <summary>The level buttons; entry i is the button of level i + 1.</summary>
    public Button[] levels = [];
    public Label? txtDIC;
    public Label? txtHINT;
    /// <summary>Offers a rewarded video; its own animator draws the eye while one is ready.</summary>
    public Button? btnVideo;
    public AdmobAds? GameAds;
    /// <summary>The stage the map shows, over its levels ("Beginner", "Stage 1").</summary>
    public Label? txtStage, txtStageNumber;
    /// <summary>Enters a level that can be played.</summary>
    public Action<int>? play;

    /// <summary>What a press on a locked level says: the level to finish first.</summary>
    public static string FinishFirst(int current) => $"Finish level {current.ToString(CultureInfo.InvariantCulture)} first";

    protected override void Start()
    {
        GameAds ??= AdmobAds.Find(Runtime);
        level = GameState.Level;
    }

    protected override void OnEnable()
    {
        // The map is shown before its first Start, so it looks the manager up here as well.
        GameAds ??= AdmobAds.Find(Runtime);
        if (GameAds is not null)
        {
            GameAds.AdsChangeEvent.AddListener(OnRewardChanged);
            OnRewardChanged(GameAds.IsRewardedLoaded);
        }
        else OnRewardChanged(false);
        level = GameState.Level;
        WriteCounts();
        LoadLevels();
    }

    /// <summary>Only this map's own listener goes: the get-items panel and the others keep theirs.</summary>
    protected override void OnDisable() => GameAds?.AdsChangeEvent.RemoveListener(OnRewardChanged);

    public void OnRewardChanged(bool Enabled)
    {
        if (btnVideo is null) return;
        btnVideo.Interactable = Enabled;
        btnVideo.Element.Alpha = Enabled ? 1 : UnavailableAlpha;
        if (btnVideo.Element.GetComponent<Animator>() is { } attention)
        {
            attention.Enabled = Enabled;
            if (!Enabled) btnVideo.Element.Transform.Scale = Vector3.One;
        }
    }

    public void LoadLevels()
    {
        WriteCounts();
        txtStage?.Text = LevelTable.StageName(GameState.Stage);
        txtStageNumber?.Text = "Stage " + GameState.Stage.ToString(CultureInfo.InvariantCulture);
        var package = Content.Package;
        for (int n = levels.Length; n >= 1; n--)
        {
            var button = levels[n - 1];
            bool open = n <= level;
            // A locked level still takes a press, to say why it is locked; the keys pass it by.
            button.Focusable = open;
            button.IsDefault = n == level;
            SetPicture(button, open ? Completed : Locked, package);
            if (button.Element.GetComponent<Image>() is { Picture: null } plain) plain.Color = open ? Scenes.Palette.Honey : Scenes.Palette.Track;
            // A locked level shows its lock, not its number.
            button.Element.FindChild("Number")?.SetActive(open);
        }
        if (level >= 1 && level <= levels.Length) SetPicture(levels[level - 1], Current, package);
    }

    /// <summary>A level button: a level that can be played is entered; a locked one says which to finish first.</summary>
    public void Press(int number)
    {
        if (number > level)
        {
            Speech.TextToSpeech.Instance.SendToast(FinishFirst(level));
            return;
        }
        play?.Invoke(number);
    }

    public void OnRewarded(string reward) => WriteCounts();

    private void WriteCounts()
    {
        txtDIC?.Text = GameState.LocalData.DIC.ToString(CultureInfo.InvariantCulture);
        txtHINT?.Text = GameState.LocalData.CLUE.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The picture of that name from the package; without the package the button keeps its own look.</summary>
    private static void SetPicture(Button button, string picture, IAssetPackage? package)
    {
        if (button.Element.GetComponent<Image>() is not { } image) return;
        image.Picture = package?.Load<Picture>(picture) ?? image.Picture;
    }
}
