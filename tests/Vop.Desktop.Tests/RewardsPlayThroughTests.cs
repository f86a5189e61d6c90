namespace Vop.Desktop.Tests;

/// <summary>The built program's house advertisements and reward panels on the rewards page, played headless from a script.</summary>
public sealed class RewardsPlayThroughTests
{
    [Fact]
    public void The_house_advertisements_load_show_close_and_pay_in_the_program()
    {
        using var game = new GameProcess();
        string script = game.FileIn("rewards.vop");
        File.WriteAllText(script, """
            wait-for RewardsTitle 20
            wait-for adBanner 2
            wait 0.1
            expect txtVideoState "Rewarded video: ready"
            click btnShowInterstitial
            expect-shown adInterstitial
            expect-hidden btnAdClose
            # The page itself takes no press and no key under the advertisement.
            click btnShowPoints
            key back
            expect-shown adInterstitial
            wait 3.1
            click btnAdClose
            expect-hidden adInterstitial
            expect-hidden pnlPoints
            click btnShowVideo
            wait 0.5
            click btnAdClose
            expect txtClueCount "Clues: 12"
            expect txtDicCount "Dictionaries: 3"
            wait 1
            click btnShowVideo
            wait 3
            expect-contains txtAdStatus "You have received 10 "
            click btnShowDaily
            expect text "DAY: 1 REWARD"
            click btnCollect
            click btnCollect
            expect-hidden DailyReward
            """);
        var run = game.Run(["--headless", "--scene", "gallery-rewards", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot(),
            "--set", "Ads:VideoSeconds=1.5", "--set", "Ads:QuietStartSeconds=0", "--set", "Ads:InterstitialMinutes=0"]);
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Adapter: Vop.Game.Rewards.HouseVideo is initialized.", run.Errors);
    }

    [Fact]
    public void A_fill_rate_that_is_no_number_from_0_to_1_is_named_and_the_default_used()
    {
        using var game = new GameProcess();
        var run = game.Run(["--headless", "--scene", "gallery-rewards", "--frames", "60", "--set", "Content:Root=" + GameProcess.ContentRoot(),
            "--set", "Ads:FillRate=lots"]);
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Settings: Ads:FillRate must be a number from 0 to 1, not \"lots\"; 1 is used", run.Errors);
    }
}
