using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rush;

namespace Vop.Game.Screens;

/// <summary>The rush start countdown: its animation counts 3, 2, 1 with a tick each, and its end starts play.</summary>
public sealed class countdownScript : Behaviour
{
    /// <summary>The number shown: the first text label in the element.</summary>
    public Label? text;
    public int i = 4;
    public VopRushManager? manager;
    public AudioManager? am;

    protected override void Start()
    {
        i = 4;
        text ??= Element.GetComponentInChildren<Label>(includeHidden: true);
        am ??= Runtime.FindObjectOfType<AudioManager>();
    }

    /// <summary>The start of the animation: a countdown played again before it ended starts from 3 again.</summary>
    public void Restart() => i = 4;

    /// <summary>One step: the next number and a tick.</summary>
    public void Count()
    {
        i--;
        text ??= Element.GetComponentInChildren<Label>(includeHidden: true);
        text?.Text = i.ToString(CultureInfo.InvariantCulture);
        (am ??= Runtime.FindObjectOfType<AudioManager>())?.play_Effect("s3");
    }

    /// <summary>The end of the animation: ready for the next countdown, and play begins.</summary>
    public void StartGame()
    {
        i = 4;
        manager?.StartGame();
    }
}
