using System.Numerics;
using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Scenes;

/// <summary>The scene kit's one convention, for places and for animated positions, and its scrolling list.</summary>
public sealed class SceneKitTests : GameTest
{
    [Fact]
    public void A_child_sits_at_its_top_left_corner_inside_its_parent_at_every_depth()
    {
        Element inner = null!, pivoted = null!;
        Game.Open(s =>
        {
            var card = s.Canvas().Panel("Card", 40, 100, 400, 300);
            var row = card.Place("Row", 20, 30, 360, 80);
            inner = row.Place("Inner", 10, 5, 50, 40);
            pivoted = row.Place("Pivoted", 0, 0, 100, 20);
        });
        var (topLeft, size) = inner.WorldRect();
        Assert.Equal(new Vector2(40 + 20 + 10, 100 + 30 + 5), topLeft);
        Assert.Equal(new Vector2(50, 40), size);
        Assert.Equal(new Vector2(10, 5), inner.TopLeft());

        pivoted.Rect.Pivot = Vector2.Zero;
        pivoted.MoveTo(200, 50);
        Assert.Equal(new Vector2(40 + 20 + 200, 100 + 30 + 50), pivoted.WorldRect().TopLeft);
        Assert.Equal(new Vector2(200, 50), pivoted.TopLeft());
    }

    [Fact]
    public void Animated_positions_are_written_and_reached_in_the_same_convention()
    {
        Element tile = null!;
        Game.Open(s =>
        {
            var panel = s.Canvas().Panel("Panel", 40, 100, 400, 300);
            tile = panel.Place("Tile", 0, 0, 60, 60);
            var clip = new AnimationClip("slide", 1)
                .MoveX(panel, "Tile", new Key(0, 10), new Key(1, 330))
                .MoveY(panel, "Tile", new Key(0, 20), new Key(1, 220));
            panel.AddComponent<Animator>().AddState(clip);
        });
        // One frame of the clip has played.
        Assert.Equal(10 + 320 / 60f, tile.TopLeft().X, 3);
        Assert.Equal(20 + 200 / 60f, tile.TopLeft().Y, 3);
        Game.Wait(1.2f);
        Assert.Equal(new Vector2(330, 220), tile.TopLeft());
        Assert.Equal(new Vector2(40 + 330, 100 + 220), tile.WorldRect().TopLeft);
    }

    [Fact]
    public void A_list_of_chips_wraps_into_rows_clips_what_is_out_of_view_and_follows_the_newest()
    {
        ScrollList list = null!;
        Game.Open(s => list = s.Canvas().ScrollList("Words", 40, 100, 400, 100, ScrollLayout.Rows, followNewest: true));
        var words = new[] { "CAT", "DOG", "GARDEN", "WINDOW", "ELEPHANT", "SUN", "MOON", "STAR", "TREE", "LEAF", "ROOT", "SEED" };
        foreach (var word in words)
        {
            list.Content!.WordChip("chip" + word, 0, 0, word, Palette.Green);
            Game.Frames(1);
        }

        var first = Game.Find("chipCAT");
        var second = Game.Find("chipDOG");
        Assert.Equal(first.TopLeft().Y, second.TopLeft().Y);
        Assert.True(Game.Find("chipSEED").TopLeft().Y > first.TopLeft().Y);
        Assert.True(list.Offset > 0);
        Assert.Equal(list.MaxOffset, list.Offset);
        Assert.Null(Game.Runtime.HitTest(first.WorldCenter));   // scrolled up out of view: it takes no press
        Assert.Equal("chipSEED", Game.Runtime.HitTest(Game.Find("chipSEED").WorldCenter)?.Name);

        Game.Scroll("Words", 10);
        Assert.Equal(0, list.Offset);
        Assert.Equal("chipCAT", Game.Runtime.HitTest(first.WorldCenter)?.Name);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_and_presses_none_of_its_chips_while_a_tap_presses_one()
    {
        ScrollList list = null!;
        var pressed = new List<string>();
        Game.Open(s => list = s.Canvas().ScrollList("Words", 40, 100, 400, 100, ScrollLayout.Column));
        for (int i = 1; i <= 8; i++)
        {
            string name = "row" + i;
            list.Content!.WordChip(name, 0, 0, name, Palette.Green, w: 380).AddListener(() => pressed.Add(name));
        }
        Game.Frames(1);

        Game.Drag("row2", 0, -60);
        Assert.Equal(60, list.Offset, 1);
        Assert.Empty(pressed);

        Game.Click("row3");
        Assert.Equal(["row3"], pressed);
    }
}
