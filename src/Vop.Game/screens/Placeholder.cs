using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>A hint shown in place of a label's text while that label is empty ("Type the word you hear").</summary>
public sealed class Placeholder : Behaviour
{
    /// <summary>The label whose text the hint stands in for.</summary>
    public Label? watched;
    /// <summary>The hint's own label, drawn only while the watched one is empty.</summary>
    public Label? hint;

    protected override void LateUpdate()
    {
        if (watched is not null && hint is not null) hint.Enabled = watched.Text.Length == 0;
    }
}
