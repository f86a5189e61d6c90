using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Rewards;

/// <summary>
/// The daily reward panel: works out the day's gift of clues and dictionaries when it is created (then hides
/// itself until the scene shows it), and hands the gift out one kind per press of its collect button. Days 1 to 6
/// of the cycle pay, day 7 pays nothing and starts the cycle again.
/// </summary>
public sealed class dailyrewardScript : Behaviour
{
    public const string ShowTrigger = "show";
    /// <summary>Gift keys: clues and dictionaries.</summary>
    public const string Pro = "pro", Dic = "dic";
    public const string ProPicture = "image/pronouncer2", DicPicture = "image/dictionary";
    public const int LastDay = 7;

    /// <summary>The panel's title.</summary>
    public Label? text;
    /// <summary>The gift's picture; its first child label shows the amount.</summary>
    public Image? gift;
    public Animator? rewardAnim;
    /// <summary>The day's gift: key to amount.</summary>
    public Dictionary<string, int> items = [];
    /// <summary>The keys of <see cref="items"/> in the order they were added.</summary>
    public List<string> itemList = [];
    /// <summary>The next entry of <see cref="itemList"/> to hand out.</summary>
    public int i;
    /// <summary>The collect button's caption ("Collect" while something is left, then "Close") and a line under the gift.</summary>
    public Label? txtCollect;
    public Label? txtNote;

    public const string CollectCaption = "Collect", CloseCaption = "Close";
    public const string NoteWaiting = "A gift is waiting for you!", NoteMore = "There is more!",
        NoteDone = "See you tomorrow!", NoteNothing = "No gift today. See you tomorrow!";
    private string lastHandedOut = "";

    /// <summary>True when this panel's creation began a new day of the cycle (the menu shows it then).</summary>
    public bool NewDay { get; private set; }

    /// <summary>True while some of the day's gift is still to be collected.</summary>
    public bool HasGift => i < itemList.Count;

    // Amounts per day (1 to 6) and draw (0 to 2), "pro" before "dic" where both are given.
    private static readonly (string Key, int Amount)[][][] Gifts =
    [
        [[(Pro, 2)], [(Dic, 2)], [(Pro, 1)]],
        [[(Pro, 3)], [(Dic, 3)], [(Pro, 2)]],
        [[(Pro, 2), (Dic, 1)], [(Dic, 3)], [(Dic, 3)]],
        [[(Pro, 2), (Dic, 2)], [(Dic, 4)], [(Dic, 4)]],
        [[(Pro, 3), (Dic, 2)], [(Pro, 2), (Dic, 3)], [(Pro, 2), (Dic, 3)]],
        [[(Pro, 5), (Dic, 2)], [(Pro, 2), (Dic, 5)], [(Pro, 2), (Dic, 5)]],
    ];

    /// <summary>The gift of a day of the cycle for a draw; nothing on day 7 or any day outside 1 to 6.</summary>
    public static IReadOnlyList<(string Key, int Amount)> GiftOf(int day, int draw) =>
        day is >= 1 and <= 6 && draw is >= 0 and <= 2 ? Gifts[day - 1][draw] : [];

    protected override void Awake() => GetReward();

    /// <summary>Works out the day's gift; the same calendar day always gives the same gift, paid once.</summary>
    public void GetReward()
    {
        int a = Runtime.Random.Range(0, 3);
        items.Clear();
        var prefs = Services.Preferences;
        var today = DailyCycle.Open(prefs, DateOnly.FromDateTime(Services.LocalNow()), a);
        int day = today.Day;
        text?.Text = "DAY: " + day.ToString(CultureInfo.InvariantCulture) + " REWARD";
        if (today.Pays)
            foreach (var (key, amount) in GiftOf(day, today.Draw)) items[key] = amount;
        if (day == LastDay)
        {
            prefs.SetInt(Prefs.DaysCount, 0);
            prefs.Save();
        }
        itemList.Clear();
        itemList.AddRange(items.Keys);
        i = Math.Clamp(today.Taken, 0, itemList.Count);
        NewDay = today.IsNew;
        Describe(handedOut: false);
        Element.SetActive(false);
    }

    /// <summary>The collect button: hands out the next entry, or hides the panel once all are out.</summary>
    public void GetItem()
    {
        rewardAnim?.ResetTrigger(ShowTrigger);
        if (i >= itemList.Count)
        {
            Element.SetActive(false);
            return;
        }
        string key = itemList[i];
        i++;
        int amount = items[key];
        gift?.Element.GetComponentInChildren<Label>(includeHidden: true)?.Text = amount.ToString(CultureInfo.InvariantCulture);
        if (key == Pro)
        {
            ShowPicture(ProPicture);
            GameState.LocalData.CLUE += amount;
        }
        else if (key == Dic)
        {
            ShowPicture(DicPicture);
            GameState.LocalData.DIC += amount;
        }
        Items.Changed();
        lastHandedOut = "+" + amount.ToString(CultureInfo.InvariantCulture) + (key == Pro ? (amount == 1 ? " clue" : " clues") : amount == 1 ? " dictionary" : " dictionaries") + "! ";
        Describe(handedOut: true);
        rewardAnim?.SetTrigger(ShowTrigger);
        // The items reach the save file before the entry counts as collected: a crash between the two writes can
        // pay an entry twice, never lose it.
        GSManager.Instance.SaveLocal(GameState.LocalData);
        DailyCycle.Collected(Services.Preferences, i);
    }

    public void CloseReward() => Element.SetActive(false);

    /// <summary>What the player is told under the gift, and what the button will do.</summary>
    private void Describe(bool handedOut)
    {
        txtCollect?.Text = HasGift ? CollectCaption : CloseCaption;
        string said = handedOut ? lastHandedOut : "";
        txtNote?.Text = HasGift ? (i > 0 ? said + NoteMore : NoteWaiting) : itemList.Count > 0 ? said + NoteDone : NoteNothing;
    }

    private void ShowPicture(string path)
    {
        if (gift is null || Services.AppResources.LoadPicture(path) is not { } picture) return;
        gift.Picture = picture;
        gift.Color = Color.White;
    }
}

/// <summary>
/// The daily reward's calendar, kept in the preferences: the first opening of the game is day 1 of the cycle, and
/// each later calendar day on which the game is opened is the next day (after day 7 comes day 1), however many days
/// passed between. A day's draw and the entries collected are kept with its date, so reopening the panel on the
/// same day shows the same gift with what is left of it. A clock set back before the last day counted neither
/// advances the cycle nor pays.
/// </summary>
public static class DailyCycle
{
    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>A day as the panel sees it: its number, the draw of its gift, how many entries are collected.</summary>
    public readonly record struct Today(int Day, int Draw, int Taken, bool IsNew, bool Pays);

    /// <summary>Today in the cycle; a new day is counted and kept at once, with this draw.</summary>
    public static Today Open(IPreferences prefs, DateOnly today, int draw)
    {
        var last = DateOnly.TryParseExact(prefs.GetString(Prefs.DailyDate), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : (DateOnly?)null;
        if (last is null || today > last)
        {
            int current = prefs.GetInt(Prefs.DaysCount, Prefs.DaysCountDefault);
            // A number outside the cycle (a damaged preference) starts it again rather than never paying again.
            int day = current is >= 0 and < dailyrewardScript.LastDay ? current + 1 : 1;
            prefs.SetInt(Prefs.DaysCount, day);
            prefs.SetString(Prefs.DailyDate, today.ToString(DateFormat, CultureInfo.InvariantCulture));
            prefs.SetInt(Prefs.DailyDay, day);
            prefs.SetInt(Prefs.DailyDraw, draw);
            prefs.SetInt(Prefs.DailyTaken, 0);
            prefs.Save();
            return new Today(day, draw, 0, IsNew: true, Pays: true);
        }
        int stored = prefs.GetInt(Prefs.DailyDay, prefs.GetInt(Prefs.DaysCount, Prefs.DaysCountDefault));
        if (today < last) return new Today(stored, draw, 0, IsNew: false, Pays: false);
        int kept = prefs.GetInt(Prefs.DailyDraw, draw);
        return new Today(stored, kept is >= 0 and <= 2 ? kept : draw, prefs.GetInt(Prefs.DailyTaken, 0), IsNew: false, Pays: true);
    }

    /// <summary>Keeps how many entries of today's gift are collected.</summary>
    public static void Collected(IPreferences prefs, int taken)
    {
        prefs.SetInt(Prefs.DailyTaken, taken);
        prefs.Save();
    }
}
