using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Tests.Platform;

/// <summary>Each test starts from the state of a new process, whatever the test before it changed and left behind.</summary>
public sealed class GameScopeTests : GameTest
{
    // Both cases run in one class, in whichever order the runner picks; the second sees what the first left.
    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    public void A_test_that_leaves_everything_changed_does_not_change_the_next(string which)
    {
        Assert.Same(Game.Fakes.Preferences, Services.Preferences);
        Assert.Empty(Game.Fakes.Preferences.Values);
        Assert.Equal(Game.DataDirectory, Services.DataDirectory);
        Assert.Equal((0, 0, null), (GameState.LocalData.DIC, GameState.AppVersion, GameState.Words));
        Assert.Null(Content.Package);
        Assert.Equal(0, EventDispatcher.Count(nameof(EventDispatcher.MsgResult)));

        Services.Preferences.SetInt(Prefs.Mute, 1);
        Services.Http = new FakeHttp();
        Services.Log = _ => throw new InvalidOperationException($"the {which} test's log is still in force");
        GameState.LocalData.DIC = 7;
        GameState.AppVersion = 3;
        GameState.Publish(WordListDocument.Parse(GameContent.FixtureStrings, out _));
        Content.Package = new FakePackage();
        EventDispatcher.MsgResult += _ => { };
    }

    [Fact]
    public void A_scope_puts_the_services_it_found_back_and_the_game_state_as_a_new_process_has_it()
    {
        var outer = Services.Http;
        string outerData = Services.DataDirectory;
        using (var inner = GameScope.Begin(Path.Combine(DataDirectory, "inner")))
        {
            Assert.NotSame(outer, Services.Http);
            Assert.Same(inner.Services.Http, Services.Http);
            Assert.Equal(Path.Combine(DataDirectory, "inner"), Services.DataDirectory);
            Assert.Null(Services.Toast);
            Services.Http = new FakeHttp();
            GameState.isContinue = true;
        }
        Assert.Same(outer, Services.Http);
        Assert.Equal(outerData, Services.DataDirectory);
        Assert.False(GameState.isContinue);
    }

    [Fact]
    public void Outside_tests_the_data_directory_is_the_users_own_data_folder_not_a_shared_one()
    {
        var fresh = new ServiceSet().DataDirectory;
        Assert.Equal(DataFolder.Default(Environment.GetEnvironmentVariables()), fresh);
        Assert.EndsWith("vop", fresh);
        Assert.False(fresh.StartsWith(Path.GetTempPath(), StringComparison.Ordinal), fresh);
    }
}
