using Vop.Game.Platform;
using Vop.Game.Speech;

namespace Vop.Game.Tests.Speech;

/// <summary>
/// The speech bridge sends exactly one plug-in call per operation, with the arguments in their order and types;
/// the first use binds the plug-in once; a bridge that cannot be bound says so and stays unusable.
/// </summary>
public sealed class TextToSpeechTests : GameTest
{
    private JavaBridge bridge => Game.Fakes.Bridge;
    private FakeSpeechPlugin plugin => Game.Fakes.Speech;

    [Fact]
    public void The_first_use_binds_the_plug_in_once_and_later_uses_the_same_bridge()
    {
        var first = TextToSpeech.Instance;
        Assert.Equal(["static instance()", "TTSME(activity)"], plugin.Said);
        Assert.Same(first, TextToSpeech.Instance);
        first.Init();
        Assert.Equal(2, plugin.Calls.Count);
        // The class handle is released after binding; the plug-in object and the activity are kept.
        Assert.Equal(2, bridge.LiveHandles);
        Assert.Equal(TextToSpeech.Locale.US, first.Language);
        Assert.Equal(0f, first.Pitch);
        Assert.Equal(0f, first.Speed);
    }

    public static TheoryData<string, Func<TextToSpeech, object?>, string> Operations => new()
    {
        { "Speak", t => { t.Speak("Hello  World"); return null; }, "Speak(\"Hello  World\")" },
        { "SetVoice", t => { t.SetVoice("en-gb-x-gbb-local"); return null; }, "SetVoice(\"en-gb-x-gbb-local\")" },
        { "SetLanguage UK", t => { t.SetLanguage(TextToSpeech.Locale.UK); return t.Language; }, "SetLang(\"UK\")" },
        { "SetLanguage US", t => { t.SetLanguage(TextToSpeech.Locale.US); return t.Language; }, "SetLang(\"US\")" },
        { "Language setter", t => { t.Language = TextToSpeech.Locale.UK; return t.Language; }, "SetLang(\"UK\")" },
        { "Pitch", t => { t.Pitch = 1.5f; return t.Pitch; }, "Pitch(1.5f)" },
        { "Speed", t => { t.Speed = 0.75f; return t.Speed; }, "SetSpeechRate(0.75f)" },
        { "GetVoices", t => t.GetVoices(), "GetVoices()" },
        { "GetLocales", t => t.GetLocales(), "GetLocales()" },
        { "empty toast", t => { t.SendToast(""); return null; }, "showMessage(\"\")" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_one_plug_in_call(string operation, Func<TextToSpeech, object?> act, string call)
    {
        var tts = TextToSpeech.Instance;
        plugin.Calls.Clear();
        object? result = act(tts);
        Assert.True(plugin.Said.SequenceEqual([call]), $"{operation}: {string.Join("; ", plugin.Said)}");
        object? expected = operation switch
        {
            "SetLanguage UK" or "Language setter" => TextToSpeech.Locale.UK,
            "SetLanguage US" => TextToSpeech.Locale.US,
            "Pitch" => 1.5f,
            "Speed" => 0.75f,
            "GetVoices" => FakeSpeechPlugin.Voices,
            "GetLocales" => FakeSpeechPlugin.Locales,
            _ => null,
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_plug_in_that_cannot_be_bound_fails_the_first_caller_releases_its_handles_and_stays_unusable()
    {
        plugin.FailToStart = true;
        var failure = Assert.Throws<JavaException>(() => TextToSpeech.Instance);
        Assert.Contains("no speech service", failure.Message);
        Assert.Equal(0, bridge.LiveHandles);

        plugin.FailToStart = false;
        var later = Assert.Throws<InvalidOperationException>(() => TextToSpeech.Instance);
        Assert.Same(failure, later.InnerException);
        Assert.Equal(["static instance()", "TTSME(activity)"], plugin.Said);

        // Without any speech plug-in at all, the class is not found.
        TextToSpeech.Reset();
        Services.Bridge = new JavaBridge();
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => TextToSpeech.Instance).Message);
    }
}
