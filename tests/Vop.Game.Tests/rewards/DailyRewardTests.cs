using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rewards;

/// <summary>The daily reward: the gift of each day of the cycle, and how the days are counted on the calendar.</summary>
public class DailyRewardTests() : GameTest(GameContent.Built)
{
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 30, 0);
    private dailyrewardScript daily = null!;

    /// <summary>Opens the menu with its panel on this day, the draw giving this number; then shows the panel.</summary>
    private void OpenOn(DateTime day, int draw = 0)
    {
        Services.LocalNow = () => day;
        Game.Runtime.Random = new ScriptedRandom(draw);
        if (GameState.LocalData.CLUE == 0) GSManager.Instance.LoadLocal();
        Game.Open(scene => daily = scene.Canvas().DailyRewardPanel(), "menu");
        Assert.False(Game.Shown("DailyReward"));   // it hides itself once it has worked out the gift
        daily.Element.SetActive(true);
        Game.Frames(1);
    }

    /// <summary>Presses collect until the panel closes; what each press handed out, as "pro 2" or "dic 1".</summary>
    private List<string> CollectAll()
    {
        var got = new List<string>();
        for (int presses = 0; presses < 5 && Game.Shown("DailyReward"); presses++)
        {
            var (clues, dictionaries) = (GameState.LocalData.CLUE, GameState.LocalData.DIC);
            Game.Click("btnCollect");
            if (!Game.Shown("DailyReward")) break;
            string amount = Game.Text("txtAmount");
            string picture = Game.Get<Image>("gift").Picture!.Name;
            if (GameState.LocalData.CLUE > clues)
            {
                Assert.Equal((picture, amount), (dailyrewardScript.ProPicture, (GameState.LocalData.CLUE - clues).ToString()));
                got.Add("pro " + amount);
            }
            else
            {
                Assert.Equal((picture, amount), (dailyrewardScript.DicPicture, (GameState.LocalData.DIC - dictionaries).ToString()));
                got.Add("dic " + amount);
            }
        }
        Assert.False(Game.Shown("DailyReward"));
        return got;
    }

    [Theory]
    [InlineData(1, 0, "pro 2")]
    [InlineData(1, 1, "dic 2")]
    [InlineData(1, 2, "pro 1")]
    [InlineData(2, 0, "pro 3")]
    [InlineData(2, 1, "dic 3")]
    [InlineData(2, 2, "pro 2")]
    [InlineData(3, 0, "pro 2, dic 1")]
    [InlineData(3, 1, "dic 3")]
    [InlineData(3, 2, "dic 3")]
    [InlineData(4, 0, "pro 2, dic 2")]
    [InlineData(4, 1, "dic 4")]
    [InlineData(4, 2, "dic 4")]
    [InlineData(5, 0, "pro 3, dic 2")]
    [InlineData(5, 1, "pro 2, dic 3")]
    [InlineData(5, 2, "pro 2, dic 3")]
    [InlineData(6, 0, "pro 5, dic 2")]
    [InlineData(6, 1, "pro 2, dic 5")]
    [InlineData(6, 2, "pro 2, dic 5")]
    [InlineData(7, 0, "")]
    [InlineData(7, 1, "")]
    [InlineData(7, 2, "")]
    public void Each_day_of_the_cycle_pays_its_gift_one_kind_a_press(int day, int draw, string gift)
    {
        Preferences.SetInt(Prefs.DaysCount, day - 1);   // the day before was day - 1 of the cycle
        OpenOn(Monday, draw);

        Assert.Equal($"DAY: {day} REWARD", Game.Text("text"));
        Assert.Equal(gift, string.Join(", ", CollectAll()));
        var saved = Game.Saved!;
        Assert.Equal((GameState.LocalData.CLUE, GameState.LocalData.DIC), (saved.CLUE, saved.DIC));
        Assert.Equal(day == 7 ? 0 : day, Preferences.GetInt(Prefs.DaysCount));
    }

    [Theory]
    [InlineData(null, 0, 0, 1)]      // the first opening of the game ever
    [InlineData(0, 3, 0, 3)]         // again on the same day
    [InlineData(0, 3, 1, 4)]         // the next day
    [InlineData(0, 3, 6, 4)]         // days away from the game count as one
    [InlineData(0, 0, 1, 1)]         // after day 7 (set back to 0)
    [InlineData(0, 12, 1, 1)]        // a number outside the cycle starts it again
    public void The_day_advances_once_for_each_calendar_day_the_game_is_opened(int? lastOpened, int count, int daysLater, int expectedDay)
    {
        if (lastOpened is { } last)
        {
            Preferences.SetString(Prefs.DailyDate, Monday.AddDays(last).ToString("yyyy-MM-dd"));
            Preferences.SetInt(Prefs.DaysCount, count);
            Preferences.SetInt(Prefs.DailyDay, count);
        }
        OpenOn(Monday.AddDays(daysLater));

        Assert.Equal($"DAY: {expectedDay} REWARD", Game.Text("text"));
        Assert.Equal(expectedDay, Preferences.GetInt(Prefs.DaysCount));
        Assert.Equal(daysLater > 0 || lastOpened is null, daily.NewDay);
    }

    [Fact]
    public void A_clock_set_back_neither_advances_the_day_nor_pays()
    {
        Preferences.SetInt(Prefs.DaysCount, 2);
        OpenOn(Monday);   // day 3
        OpenOn(Monday.AddDays(-2));

        Assert.Equal("DAY: 3 REWARD", Game.Text("text"));
        Assert.Empty(CollectAll());
        Assert.Equal((100, 100), (GameState.LocalData.CLUE, GameState.LocalData.DIC));
        Assert.Equal(3, Preferences.GetInt(Prefs.DaysCount));
        Assert.Equal(Monday.ToString("yyyy-MM-dd"), Preferences.GetString(Prefs.DailyDate));
    }

    [Fact]
    public void The_gift_of_the_day_is_drawn_once_and_paid_once_however_often_the_scene_opens()
    {
        Preferences.SetInt(Prefs.DaysCount, 2);
        OpenOn(Monday, draw: 0);   // day 3, draw 0: 2 clues, then 1 dictionary
        Game.Click("btnCollect");
        Assert.Equal((102, 100), (GameState.LocalData.CLUE, GameState.LocalData.DIC));

        OpenOn(Monday.AddHours(8), draw: 1);   // the same day, a draw that would give 3 dictionaries
        Assert.False(daily.NewDay);
        Assert.Equal(["dic 1"], CollectAll());

        OpenOn(Monday.AddHours(9), draw: 2);
        Assert.Empty(CollectAll());
        Assert.Equal((102, 101), (GameState.LocalData.CLUE, GameState.LocalData.DIC));
        Assert.Equal((102, 101), (Game.Saved!.CLUE, Game.Saved.DIC));
    }

    [Fact]
    public void Closed_midway_and_shown_again_the_panel_goes_on_with_the_next_entry()
    {
        Preferences.SetInt(Prefs.DaysCount, 3);
        OpenOn(Monday, draw: 0);   // day 4: 2 clues, 2 dictionaries
        Game.Click("btnCollect");
        Game.Click("btnCloseReward");
        Assert.False(Game.Shown("DailyReward"));

        daily.Element.SetActive(true);
        Game.Frames(1);
        Assert.Equal("Collect", Game.Text("btnCollect"));
        Assert.Equal(["dic 2"], CollectAll());
        Assert.Equal((102, 102), (GameState.LocalData.CLUE, GameState.LocalData.DIC));
    }
}
