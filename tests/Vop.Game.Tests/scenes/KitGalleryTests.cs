using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Scenes;

/// <summary>The scene kit's gallery page played as a player would: keys, tiles, chips, level buttons, the dialogue.</summary>
public sealed class KitGalleryTests : GameTest
{
    [Fact]
    public void Keys_type_into_the_tiles_and_Enter_files_the_word_as_a_chip_that_says_it_again()
    {
        Game.Open(KitGalleryScene.Name);
        foreach (var key in new[] { "KeyC", "KeyA", "KeyT", "KeyS", "KeyX", "KeyDelete" }) Game.Click(key);
        Assert.Equal(["C", "A", "T", "?"], new[] { "Tile1", "Tile2", "Tile3", "Tile4" }.Select(Game.Text));

        Game.Click("KeyEnter");
        Assert.Equal("?", Game.Text("Tile1"));
        Assert.Equal("CAT", Game.Text("Word1/Label"));
        Assert.Equal("1 of 40", Game.Text("WordCount"));

        Game.Click("Word1");
        Assert.Equal("CAT", string.Concat(new[] { "Tile1", "Tile2", "Tile3" }.Select(Game.Text)));
        Game.Click("KeyClear");
        Assert.Equal("?", Game.Text("Tile1"));
    }

    [Fact]
    public void Locked_levels_take_no_press_and_open_ones_answer()
    {
        Game.Open(KitGalleryScene.Name);
        Game.Click("level4");
        Assert.Equal("Press a level", Game.Text("LevelStatus"));
        Game.Click("level3");
        Assert.Equal("Level 3", Game.Text("LevelStatus"));
    }

    [Fact]
    public void The_dialogue_reads_on_at_each_tap_and_closes_after_its_last_line_with_Back_or_its_close_icon()
    {
        Game.Open(KitGalleryScene.Name);
        Game.Click("btnTalk");
        Assert.True(Game.Shown("pnlDialogue"));
        Assert.Equal(KitGalleryScene.DialogueLines[0], Game.Text("CallOutText"));
        Assert.Contains("modal panel Canvas/pnlDialogue", Assert.ThrowsAny<Exception>(() => Game.Click("KeyQ")).Message);

        Game.Click("Bubble");
        Assert.Equal(KitGalleryScene.DialogueLines[1], Game.Text("CallOutText"));
        Game.Click("Bubble");
        Game.Click("Bubble");
        Assert.False(Game.Shown("pnlDialogue"));

        Game.Click("btnTalk");
        Game.Back();
        Assert.False(Game.Shown("pnlDialogue"));

        Game.Click("btnTalk");
        Game.Click("btnCloseDialogue");
        Assert.False(Game.Shown("pnlDialogue"));
    }
}
