using Vop.Engine;
using Vop.Game.Leaderboard;
using Vop.Game.Platform;
using Vop.Game.Speech;
using Vop.Records;

namespace Vop.Game.Screens;

/// <summary>
/// The menu's leaderboard: the ten best rush players from the records store, fetched afresh at each opening, one
/// row per player with rank, name and best score. Read-only. The rest of the menu is in MenuScript.cs.
/// </summary>
public sealed partial class MenuScript : Behaviour
{
    public const string NoInternet = "No internet connecton";
    public const string LeaderboardNoInternet = "Leaderboard: No internet connecton";
    /// <summary>What the board says while no one has a score on it.</summary>
    public const string EmptyBoard = "No scores yet: play rush mode!";
    public const int BoardSize = 10;

    /// <summary>The loading indicator inside the panel, shown while the list is fetched.</summary>
    public Element? loading;
    /// <summary>The row template: the labels named "rank", "name" and "score" in each copy are filled.</summary>
    public Element? scoredetail;
    /// <summary>The leaderboard panel.</summary>
    public Element? HSPanel;
    /// <summary>The container of the rows, hidden while loading.</summary>
    public Element? parent;
    /// <summary>The line the board shows while it has no one on it.</summary>
    public Label? txtEmptyBoard;

    // An answer meant for an earlier opening would add a second list under the new one: only the latest fills.
    private int boardOpening;

    /// <summary>The menu button: checks the records source, then fetches the board; the panel opens at once, loading.</summary>
    public void ShowHighScores()
    {
        boardOpening++;
        CheckInternet(LoadDatabase);
        clearScoreBoard();
        parent?.SetActive(false);
        txtEmptyBoard?.Element.SetActive(false);
        loading?.SetActive(true);
        HSPanel?.SetActive(true);
    }

    /// <summary>The panel's close button.</summary>
    public void closeHS() => HSPanel?.SetActive(false);

    /// <summary>Removes the rows of an earlier opening.</summary>
    public void clearScoreBoard()
    {
        if (parent is null) return;
        foreach (var row in parent.Children.ToArray()) Runtime.Destroy(row);
    }

    /// <summary>
    /// The menu's check of the records source (3 s): the store on this machine always answers; a records server
    /// must answer in time. The callback runs on the main thread.
    /// </summary>
    public void CheckInternet(Action<bool> callback) => FirebaseAuthDataBase.Instance.CheckConnection(callback);

    /// <summary>The check's answer: offline closes the panel with a notice; online runs the board query.</summary>
    public void LoadDatabase(bool result)
    {
        if (!result)
        {
            HSPanel?.SetActive(false);
            Toast(NoInternet);
            return;
        }
        int opening = boardOpening;
        Task<DataSnapshot> query;
        try
        {
            // From the lowest possible score, so records without one take no place among the first ten.
            query = FirebaseAuthDataBase.DataBase.Child(RecordRules.Players).OrderByChild(RecordRules.Score)
                .StartAt(RecordRules.LowestStoredScore).LimitToFirst(BoardSize).GetValueAsync();
        }
        catch (Exception e)
        {
            query = Task.FromException<DataSnapshot>(e);
        }
        query.ContinueWithOnMainThread(task =>
        {
            // The menu has gone (its elements with it), or the board was opened again since: nothing to fill.
            if (Element is null || Element.IsDestroyed || opening != boardOpening) return;
            if (task.IsFaulted)
            {
                Services.Log("HighScore: " + task.Exception!.GetBaseException().Message);
                Toast(LeaderboardNoInternet);
                loading?.SetActive(false);
                HSPanel?.SetActive(false);
            }
            else if (task.IsCanceled)
            {
                loading?.SetActive(false);
                HSPanel?.SetActive(false);
            }
            else
            {
                PopulateScores(task.Result);
            }
        });
    }

    /// <summary>
    /// One row per complete record, in the order the store gives (best first): a record without a name or
    /// without a whole-number score is passed over. Ranks read 1st, 2nd, 3rd, then 4, 5 … 10.
    /// </summary>
    public void PopulateScores(DataSnapshot snapshot)
    {
        int rank = 0;
        int rows = 0;
        foreach (var record in snapshot.Children)
        {
            var name = record.Child(RecordRules.Name).Value;
            var score = record.Child(RecordRules.Score).Value;
            if (name is null || score is null) continue;
            if (!RecordRules.TryScore(score, out long stored) || stored is < int.MinValue + 1 or > int.MaxValue) continue;
            if (scoredetail is null || parent is null) continue;

            var row = Runtime.Instantiate(scoredetail, parent);
            row.Name = "row" + ++rows;
            row.SetActive(true);
            foreach (var label in row.GetComponentsInChildren<Label>())
            {
                switch (label.Element.Name)
                {
                    case "rank":
                        rank++;
                        label.Text = RankText(rank);
                        break;
                    case "score":
                        label.Text = Math.Abs((int)stored).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        break;
                    case "name":
                        // Another player's name is shown as they typed it, never read as markup.
                        label.RichText = false;
                        label.Text = name is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? text) ? text : name.ToJsonString();
                        break;
                }
            }
        }
        loading?.SetActive(false);
        parent?.SetActive(true);
        // An empty board is still the board: it stays open and says how to get on it.
        if (rank == 0) txtEmptyBoard?.Element.SetActive(true);
    }

    /// <summary>"1st", "2nd", "3rd", then the plain number.</summary>
    public static string RankText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A short notice through the speech bridge; without a bridge only the log hears of it.</summary>
    private static void Toast(string text)
    {
        try
        {
            TextToSpeech.Instance.SendToast(text);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Services.Log($"HighScore: \"{text}\" could not be shown: {e.Message}");
        }
    }
}
