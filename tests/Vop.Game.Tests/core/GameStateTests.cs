using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

public class GameStateTests : GameTest
{
    [Fact]
    public void Before_loading_the_state_holds_an_empty_record_at_stage_1_level_1()
    {
        var data = GameState.LocalData;
        Assert.Equal((null, 0, 0, 0, 1, 1, 0, 0),
            (data.playerName, data.BestScore, data.DIC, data.CLUE, data.Level, data.Stage, data.CheckPoint, data.RemainingTime));
        Assert.Equal((false, 0, 0), (GameState.isContinue, GameState.ActiveLevel, GameState.AppVersion));
        Assert.Null(GameState.Json);
    }

    [Fact]
    public void Changing_the_stage_restarts_at_level_1_and_leaves_the_items_alone()
    {
        GameState.LocalData.DIC = 12;
        GameState.LocalData.CLUE = 3;
        GameState.Level = 17;
        GameState.Stage = 2;
        Assert.Equal((2, 1), (GameState.LocalData.Stage, GameState.LocalData.Level));
        Assert.Equal((12, 3), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
    }

    [Fact]
    public void Setting_the_level_leaves_the_stage_and_reads_through_to_the_record()
    {
        GameState.Stage = 3;
        GameState.Level = 20;
        Assert.Equal((3, 20), (GameState.Stage, GameState.LocalData.Level));

        GameState.LocalData = new SavedGame { Stage = 2, Level = 5 };
        Assert.Equal((2, 5), (GameState.Stage, GameState.Level));
    }
}
