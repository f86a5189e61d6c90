namespace Vop.Engine.Tests;

/// <summary>The player's look: a change redraws everything and is counted; the high-contrast look reads at 7:1.</summary>
public sealed class DisplayTests
{
    [Fact]
    public void A_new_look_marks_everything_counts_itself_and_tells_the_layouts_and_the_same_look_changes_nothing()
    {
        var rt = new Runtime();
        int told = 0;
        rt.Display.Changed += () => told++;
        rt.Changes.Drawn();

        rt.Display.Set(LetterFace.Dyslexic, 1.5f, highContrast: true);
        Assert.True(rt.Changes.Everything);
        Assert.Equal((LetterFace.Dyslexic, 1.5f, true, 1, 1), (rt.Display.Face, rt.Display.TextScale, rt.Display.HighContrast, rt.Display.Version, told));

        rt.Changes.Drawn();
        rt.Display.Set(LetterFace.Dyslexic, 1.5f, highContrast: true);
        Assert.False(rt.Changes.Any);
        Assert.Equal(1, rt.Display.Version);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.2f, 1.25f)]
    [InlineData(3f, 1.5f)]
    public void The_text_size_is_one_of_the_three_steps(float asked, float kept)
    {
        var rt = new Runtime();
        rt.Display.Set(LetterFace.DejaVu, asked, false);
        Assert.Equal(kept, rt.Display.TextScale);
    }

    [Fact]
    public void Text_on_the_background_and_on_every_fill_of_any_colour_reads_at_seven_to_one()
    {
        Assert.True(HighContrastLook.Ratio(HighContrastLook.Text, HighContrastLook.Background) >= HighContrastLook.RequiredRatio);
        // Every colour a fill can have, on a coarse grid: the worst is met whatever a scene uses.
        for (int r = 0; r <= 255; r += 17)
            for (int g = 0; g <= 255; g += 17)
                for (int b = 0; b <= 255; b += 17)
                {
                    var fill = HighContrastLook.Fill(Color.FromBytes((byte)r, (byte)g, (byte)b));
                    Assert.True(HighContrastLook.Ratio(HighContrastLook.Text, fill) >= HighContrastLook.RequiredRatio,
                        $"#{r:x2}{g:x2}{b:x2} becomes {fill}, {HighContrastLook.Ratio(HighContrastLook.Text, fill):0.0}:1 under the text");
                }
    }

    [Fact]
    public void Light_fills_keep_their_colour_and_a_see_through_shade_is_left_as_it_is()
    {
        Assert.Equal(Color.White, HighContrastLook.Fill(Color.White));
        var shade = new Color(0.05f, 0.10f, 0.20f, 0.45f);
        Assert.Equal(shade, HighContrastLook.Fill(shade));
        Assert.False(HighContrastLook.Lightened(shade));
        Assert.True(HighContrastLook.Lightened(Color.FromBytes(0x3D, 0x8B, 0xFD)));
    }
}
