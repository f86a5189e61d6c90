using System.Collections;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Screens;

/// <summary>Drives the gallery: moves its fills and fade, and answers its buttons, toggles, switch and text input.</summary>
public sealed class GalleryControls : Behaviour
{
    public Image? imgRadial;
    public Label? txtRadial;
    public Image? imgBar;
    public Image? imgColumn;
    public Image? imgFade;
    public ParticleSystem? Sparkles;
    public Label? txtStatus;
    public Label? txtLevel;
    public Label? txtGreeting;
    public Element? pnlInfo;
    public AudioManager? audio;

    private float time;
    private int soundsPlayed;

    protected override void Start()
    {
        if (imgFade is not null) StartSequence(Pulse());
    }

    protected override void Update()
    {
        time += Runtime.Clock.DeltaTime;
        float radial = 0.5f - 0.5f * MathF.Cos(time * 1.1f);
        if (imgRadial is not null) imgRadial.FillAmount = radial;
        if (txtRadial is not null) txtRadial.Text = $"{(int)MathF.Round(radial * 100)}%";
        if (imgBar is not null) imgBar.FillAmount = 0.5f - 0.5f * MathF.Cos(time * 0.8f + 1f);
        if (imgColumn is not null) imgColumn.FillAmount = 0.5f - 0.5f * MathF.Cos(time * 1.4f + 2f);
    }

    /// <summary>The star fades out and back in, over and over.</summary>
    private IEnumerator Pulse()
    {
        while (true)
        {
            imgFade!.FadeAlpha(0.15f, 0.9f);
            yield return Wait.Seconds(1.1f);
            imgFade.FadeAlpha(1f, 0.9f);
            yield return Wait.Seconds(1.1f);
        }
    }

    public void PlaySound()
    {
        if (Content.Package is null || audio is null)
        {
            Say(GalleryScene.NoSound);
            return;
        }
        audio.play_Effect("s1");
        soundsPlayed++;
        Say(soundsPlayed == 1 ? GalleryScene.SoundPlayed : $"{GalleryScene.SoundPlayed} ({soundsPlayed} times)");
        Sparkles?.Emit(12, Runtime.Random);
    }

    public void ShowToast()
    {
        if (Services.Toast is { } toast) toast(GalleryScene.ToastText);
        else Runtime.Toasts.Show(GalleryScene.ToastText);
        Say(GalleryScene.ToastShown);
    }

    public void ChooseLevel(string level)
    {
        if (txtLevel is not null) txtLevel.Text = "Level: " + level;
    }

    /// <summary>The switch plays the menu's music loop, or stops it.</summary>
    public void SwitchMusic(bool on)
    {
        if (audio?.audio_music is not { } music) return;
        if (!on)
        {
            audio.stopMusic();
            Say("Music off");
            return;
        }
        music.Clip ??= Content.Package?.Load<AudioClip>("menu");
        if (music.Clip is null)
        {
            Say("No music in the resource package");
            return;
        }
        music.Loop = true;
        audio.PlayMusic();
        Say("Music on");
    }

    public void Greet(string name)
    {
        if (txtGreeting is not null) txtGreeting.Text = name.Trim().Length == 0 ? GalleryScene.NoName : $"Hello, {name.Trim()}!";
    }

    public void OpenInfo() => pnlInfo?.SetActive(true);

    public void CloseInfo() => pnlInfo?.SetActive(false);

    public void Say(string text)
    {
        if (txtStatus is not null) txtStatus.Text = text;
    }
}
