using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Speech;

/// <summary>
/// The speech bridge: the one place that knows the speech plug-in. A single process-wide object, made on first
/// use, that binds the plug-in to the running app once and then forwards each request as one call on the plug-in
/// object: speech, voice and accent, pitch and rate, and toasts.
/// </summary>
public sealed class TextToSpeech : Behaviour
{
    public const string PluginClass = "com.qel.androidtts.TTS";

    /// <summary>The accent; on the wire the two-letter text "US" or "UK".</summary>
    public enum Locale { US = 0, UK = 1 }

    private JavaObject? TTSObject;
    private JavaObject? activityContext;
    private float _pitch;
    private float _speed;
    private Locale _lang = Locale.US;

    private static TextToSpeech? instance;
    private static Exception? creationFailure;

    private TextToSpeech() { }

    /// <summary>The single bridge, made and bound on first access. A bridge that could not be made stays unusable.</summary>
    public static TextToSpeech Instance
    {
        get
        {
            if (instance is not null) return instance;
            if (creationFailure is not null) throw new InvalidOperationException($"The speech bridge could not be made: {creationFailure.Message}", creationFailure);
            var bridge = new TextToSpeech();
            try
            {
                bridge.Initialize();
            }
            catch (Exception e)
            {
                creationFailure = e;
                throw;
            }
            instance = bridge;
            return instance;
        }
    }

    private void Initialize()
    {
        var host = Services.Bridge;
        activityContext = host.CurrentActivity();
        JavaClass? type = null;
        try
        {
            type = host.OpenClass(PluginClass);
            TTSObject = type.CallStatic<JavaObject>("instance");
            TTSObject.Call("TTSME", activityContext);
        }
        catch
        {
            TTSObject?.Dispose();
            TTSObject = null;
            activityContext.Dispose();
            activityContext = null;
            throw;
        }
        finally
        {
            type?.Dispose();
        }
    }

    /// <summary>Does nothing: the main menu calls it so that the bridge, and so the plug-in binding, exist early.</summary>
    public void Init() { }

    public void Speak(string toSay) => TTSObject!.Call("Speak", toSay);

    /// <summary>
    /// Has the plug-in make the clip of a text ahead of time, in the voice, pitch and rate in force, so that a
    /// later <see cref="Speak"/> of the same text starts at once. Nothing is heard.
    /// </summary>
    public void Prepare(string toSay) => TTSObject!.Call("Prepare", toSay);

    /// <summary>Selects a device voice by its platform name.</summary>
    public void SetVoice(string v) => TTSObject!.Call("SetVoice", v);

    public void SetLanguage(Locale lan)
    {
        _lang = lan;
        TTSObject!.Call("SetLang", lan == Locale.US ? "US" : "UK");
    }

    public Locale Language
    {
        get => _lang;
        set => SetLanguage(value);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            TTSObject!.Call("Pitch", value);
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            TTSObject!.Call("SetSpeechRate", value);
        }
    }

    public string GetVoices() => TTSObject!.Call<string>("GetVoices");

    public string GetLocales() => TTSObject!.Call<string>("GetLocales");

    /// <summary>A short on-screen notice.</summary>
    public void SendToast(string msg) => TTSObject!.Call("showMessage", msg);

    protected override void OnDestroy() => Release();

    private void Release()
    {
        TTSObject?.Dispose();
        TTSObject = null;
        activityContext?.Dispose();
        activityContext = null;
    }

    /// <summary>Back to no bridge at all, as a new process starts (for a new game scope).</summary>
    internal static void Reset()
    {
        instance?.Release();
        instance = null;
        creationFailure = null;
    }
}
