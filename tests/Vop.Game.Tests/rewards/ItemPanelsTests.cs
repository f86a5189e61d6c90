using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rewards;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rewards;

/// <summary>The get-items panel, the points panel with its reward pop-up, and the counts they show.</summary>
public class ItemPanelsTests() : GameTest(GameContent.Built)
{
    private AdmobAds ads = null!;
    private GetItemsScript getItems = null!;
    private GamePointsManager points = null!;

    private FakeAds Service => Game.Fakes.Ads;

    private void OpenScene(int pointsValue = 3)
    {
        Service.Auto = false;
        GSManager.Instance.LoadLocal();
        Game.Open(scene =>
        {
            var canvas = scene.Canvas();
            ads = scene.AdsManager();
            getItems = canvas.GetItemsPanel();
            points = canvas.PointsPanel(pointsValue);
        }, "main");
    }

    private void Show(Behaviour panel)
    {
        panel.Element.SetActive(true);
        Game.Frames(1);
    }

    // ---------- get items ----------

    [Fact]
    public void Opened_before_a_video_is_ready_the_button_waits_for_the_manager_to_report_one()
    {
        OpenScene();
        Show(getItems);
        Assert.False(Game.Get<Button>("btnVideo").Interactable);
        Assert.True(Game.Shown("ItemInfo"));

        Service.Rewarded!.CompleteLoad();
        Assert.True(Game.Get<Button>("btnVideo").Interactable);
        Assert.False(Game.Shown("ItemInfo"));

        ads.Item = AdmobAds.Hints;
        Game.Click("btnVideo");
        Assert.False(Game.Shown("GetitemPanel"));
        Assert.Equal(1, Service.Rewarded.Shows);
        Show(getItems);
        Assert.False(Game.Get<Button>("btnVideo").Interactable);   // the showing reported the video gone
        Assert.True(Game.Shown("ItemInfo"));
    }

    [Fact]
    public void Opened_while_a_video_is_ready_the_button_is_enabled_at_once()
    {
        OpenScene();
        Service.Rewarded!.CompleteLoad();
        Show(getItems);
        Assert.True(Game.Get<Button>("btnVideo").Interactable);
        Assert.False(Game.Shown("ItemInfo"));
    }

    [Fact]
    public void The_counts_shown_follow_every_change_of_the_items()
    {
        OpenScene();
        Show(getItems);
        Assert.Equal(("100", "100"), (Game.Text("txtHint"), Game.Text("GetitemPanel/txtDic")));

        GameState.LocalData.CLUE = 7;   // as a clue spent in play, announced
        Items.Changed();
        Assert.Equal("7", Game.Text("txtHint"));

        Service.Rewarded!.CompleteLoad();
        ads.Item = AdmobAds.Dictionaries;
        ads.ShowVideoAd();
        Service.Rewarded.Finish();
        Assert.Equal("110", Game.Text("GetitemPanel/txtDic"));

        getItems.Close();
        GameState.LocalData.DIC = 1;    // changed while the panel was hidden, and not announced
        Show(getItems);
        Assert.Equal("1", Game.Text("GetitemPanel/txtDic"));
    }

    // ---------- points ----------

    [Theory]
    [InlineData(3, GamePointsManager.Pronouncer, 0, 15, "pronouncer2")]
    [InlineData(2, GamePointsManager.Dictionary, 10, 0, "dictionary")]
    [InlineData(0, GamePointsManager.Dictionary, 0, 0, "dictionary")]
    [InlineData(2, "hint", 0, 0, null)]
    public void A_choice_adds_five_times_the_points_of_its_kind_saves_and_pops_up(int pointsValue, string item, int moreDictionaries, int moreClues, string? picture)
    {
        OpenScene(pointsValue);
        Show(points);
        string offer = "x " + 5 * pointsValue;
        Assert.Equal((offer, offer), (Game.Text("txtPro"), Game.Text("pnlPoints/txtDic")));
        Assert.Equal(0, Game.Runtime.Clock.Speed);

        points.UseItem(item);

        Assert.Equal((100 + moreDictionaries, 100 + moreClues), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Equal((100 + moreDictionaries, 100 + moreClues), (Game.Saved!.DIC, Game.Saved.CLUE));
        Assert.True(Game.Shown("pnlReward"));
        Assert.Equal(picture, Game.Get<Image>("pnlReward/itemImage").Picture?.Name);
        Assert.Equal(picture is null ? "" : (5 * pointsValue).ToString(), Game.Text("pnlReward/txtItem"));
        Assert.False(Game.Shown("glow"));
        Assert.Equal((offer, offer), (Game.Text("txtPro"), Game.Text("pnlPoints/txtDic")));
    }

    [Fact]
    public void One_choice_per_showing_and_showing_the_panel_again_offers_the_choice_again()
    {
        OpenScene(pointsValue: 3);
        Show(points);
        Game.Click("btnPointsClue");
        points.UseItem(GamePointsManager.Dictionary);   // a second press, through the pop-up
        Assert.Equal((100, 115), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Single(Game.Runtime.FindAll("pnlReward"));

        Game.Click("btnClosePoints");   // closed before the pop-up has ended
        Assert.False(Game.Shown("pnlPoints"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);

        Show(points);
        Assert.False(Game.Shown("pnlReward"));
        Assert.True(Game.Shown("glow"));
        Game.Click("btnPointsDictionary");
        Assert.Equal((115, 115), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
    }

    [Fact]
    public void The_pop_up_closes_itself_and_the_panel_at_the_end_of_its_animation_on_real_time()
    {
        OpenScene();
        Show(points);
        Game.Click("btnPointsClue");
        Game.Wait(1);
        Assert.True(Game.Shown("pnlReward"));   // the clock stands still, the animation goes on

        Game.Wait(1.2f);
        Assert.False(Game.Shown("pnlPoints"));
        Assert.Empty(Game.Runtime.FindAll("pnlReward"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void A_tap_on_the_pop_up_closes_it_at_once()
    {
        OpenScene();
        Show(points);
        Game.Click("btnPointsDictionary");
        Game.Click("pnlReward");
        Assert.False(Game.Shown("pnlPoints"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void The_points_never_go_below_0()
    {
        OpenScene();
        points.points = -4;
        Show(points);
        Assert.Equal("x 0", Game.Text("txtPro"));
    }
}
