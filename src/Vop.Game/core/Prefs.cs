using Vop.Game.Platform;

namespace Vop.Game.Core;

/// <summary>Every preference key the game uses, with the default a reader passes when the key holds nothing.</summary>
public static class Prefs
{
    /// <summary>Version number of the resource package to use.</summary>
    public const string Bundle = "bundle";
    public const int BundleDefault = 1;

    /// <summary>0 while the voice settings panel was never opened; the game then opens it on its own.</summary>
    public const string Tts = "tts";
    public const int TtsDefault = 0;

    /// <summary>The platform name of the voice chosen; no value means no voice is set.</summary>
    public const string Voice = "voice";
    public const string? VoiceDefault = null;

    /// <summary>Tag of the voice toggle shown as on ("v1", "v2", or empty when both are off).</summary>
    public const string Tv = "tv";
    public const string TvDefault = "v1";

    /// <summary>Accent toggle shown as on: 0 American, 1 British English.</summary>
    public const string Lang = "lang";
    public const int LangDefault = 0;

    /// <summary>Non-zero: the effects channel is muted.</summary>
    public const string Mute = "mute";
    public const int MuteDefault = 0;

    /// <summary>Non-zero: the music channel is muted.</summary>
    public const string Bgm = "bgm";
    public const int BgmDefault = 0;

    /// <summary>Present once the rush introduction was seen (only its presence is asked).</summary>
    public const string Read = "read";

    /// <summary>Day of the daily reward cycle.</summary>
    public const string DaysCount = "dayscount";
    public const int DaysCountDefault = 0;

    /// <summary>The calendar day (yyyy-MM-dd) the daily reward last counted; the day number advances once per such day.</summary>
    public const string DailyDate = "dailydate";

    /// <summary>The day number of that day's gift, the draw that chose it, and how many of its entries were collected.</summary>
    public const string DailyDay = "dailyday";
    public const string DailyDraw = "dailydraw";
    public const string DailyTaken = "dailytaken";

    /// <summary>Deleted by the rush cheat command "D"; nothing reads it.</summary>
    public const string HiScore = "HiScore";

    /// <summary>Deleted on sign-out; nothing reads it.</summary>
    public const string Dk = "dk";

    /// <summary>Set to 0 on sign-out and to 1 on signing in again; the desktop's social service starts from it.</summary>
    public const string SignIn = "SIGNIN";

    /// <summary>1 once the rating card has been shown on this install; it is never shown again.</summary>
    public const string ReviewShown = "review";

    /// <summary>The letter face: "dejavu" (DejaVu Sans) or "dyslexic" (OpenDyslexic).</summary>
    public const string LetterFace = "letterface";
    public const string LetterFaceDefault = "dejavu", LetterFaceDyslexic = "dyslexic";

    /// <summary>The text size in per cent: 100, 125 or 150.</summary>
    public const string TextSize = "textsize";
    public const int TextSizeDefault = 100;

    /// <summary>Non-zero: the high-contrast look.</summary>
    public const string Contrast = "contrast";
    public const int ContrastDefault = 0;

    /// <summary>Non-zero: practice serves the words of My words that no dictionary knows (off: it leaves them out).</summary>
    public const string KeepUnknown = "keepunknown";
    public const int KeepUnknownDefault = 0;

    private static IPreferences Store => Services.Preferences;

    public static int BundleVersion => Store.GetInt(Bundle, BundleDefault);
    public static int VoiceSettingsOpened => Store.GetInt(Tts, TtsDefault);
    public static string? VoiceName => Store.GetString(Voice, VoiceDefault);
    public static string VoiceToggle => Store.GetString(Tv, TvDefault) ?? TvDefault;
    public static int Accent => Store.GetInt(Lang, LangDefault);
    public static bool EffectsMuted => Store.GetInt(Mute, MuteDefault) != 0;
    public static bool MusicMuted => Store.GetInt(Bgm, BgmDefault) != 0;
    public static bool RushIntroSeen => Store.HasKey(Read);
    public static int DayOfCycle => Store.GetInt(DaysCount, DaysCountDefault);
    public static bool KeepUnknownWords => Store.GetInt(KeepUnknown, KeepUnknownDefault) != 0;
}
