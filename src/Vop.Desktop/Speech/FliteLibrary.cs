using System.Runtime.InteropServices;
using System.Text;

namespace Vop.Desktop.Speech;

/// <summary>
/// flite in process: Debian's libflite loaded at run time, each voice from its own library
/// (libflite_cmu_us_NAME.so.1) when it is first asked for. A synthesis returns the whole wave at once, at the
/// voice's own sample rate (16 kHz, 8 kHz for kal). A slower rate stretches the voice's durations, which keeps its
/// pitch and its sounds as they are. flite's state is shared by the whole process, so there is one synthesis at a
/// time.
/// </summary>
internal sealed unsafe class FliteLibrary(string libraryName) : ISpeechSynth
{
    public const string DefaultLibrary = "libflite.so.1";

    // flite keeps a feature's name by its address, never copying it: the names live in native memory for good.
    private static readonly nint Stretch = Marshal.StringToCoTaskMemUTF8("duration_stretch");
    private static readonly nint MeanPitch = Marshal.StringToCoTaskMemUTF8("int_f0_target_mean");

    private static readonly object Gate = new();
    private static nint handle;
    private static string? loadedName;
    private static readonly Dictionary<string, Loaded> LoadedVoices = [];

    private static delegate* unmanaged[Cdecl]<int> init;
    private static delegate* unmanaged[Cdecl]<byte*, nint, Wave*> textToWave;
    private static delegate* unmanaged[Cdecl]<Wave*, void> deleteWave;
    private static delegate* unmanaged[Cdecl]<nint, nint, float, void> setFloat;
    private static delegate* unmanaged[Cdecl]<nint, nint, float, float> getFloat;
    private static delegate* unmanaged[Cdecl]<nint, nint, int> remove;

    private string? startError = "flite was not started";

    public string Name => "libflite";

    public bool Start(out string? error)
    {
        lock (Gate)
        {
            startError = ProcessLibrary.Start(libraryName, loadedName, "flite", Load);
            error = startError;
            return error is null;
        }
    }

    private static string? Load(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var lib)) return $"the library {name} is not installed";
        try
        {
            init = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "flite_init");
            textToWave = (delegate* unmanaged[Cdecl]<byte*, nint, Wave*>)NativeLibrary.GetExport(lib, "flite_text_to_wave");
            deleteWave = (delegate* unmanaged[Cdecl]<Wave*, void>)NativeLibrary.GetExport(lib, "delete_wave");
            setFloat = (delegate* unmanaged[Cdecl]<nint, nint, float, void>)NativeLibrary.GetExport(lib, "flite_feat_set_float");
            getFloat = (delegate* unmanaged[Cdecl]<nint, nint, float, float>)NativeLibrary.GetExport(lib, "flite_get_param_float");
            remove = (delegate* unmanaged[Cdecl]<nint, nint, int>)NativeLibrary.GetExport(lib, "flite_feat_remove");
        }
        catch (EntryPointNotFoundException e)
        {
            NativeLibrary.Free(lib);
            return $"{name} is not a usable flite library: {e.Message}";
        }
        init();
        handle = lib;
        loadedName = name;
        return null;
    }

    public bool HasVoice(string voice, out string? error)
    {
        lock (Gate) return Find(voice, out error) is not null;
    }

    /// <summary>The voice, registered on first use; the caller holds the gate.</summary>
    private Loaded? Find(string voice, out string? error)
    {
        error = startError;
        if (error is not null) return null;
        if (LoadedVoices.TryGetValue(voice, out var known)) return known;
        if (!FliteVoices.Known.Contains(voice))
        {
            error = $"flite has no voice \"{voice}\"";
            return null;
        }
        string library = $"libflite_cmu_us_{voice}.so.1";
        if (!NativeLibrary.TryLoad(library, out var lib))
        {
            error = $"the flite voice {voice} is not installed ({library})";
            return null;
        }
        nint made;
        try
        {
            var register = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(lib, $"register_cmu_us_{voice}");
            made = register(null);
        }
        catch (EntryPointNotFoundException e)
        {
            NativeLibrary.Free(lib);
            error = $"{library} is not a flite voice: {e.Message}";
            return null;
        }
        if (made == 0)
        {
            error = $"the flite voice {voice} did not load";
            return null;
        }
        // cst_voice begins with its name and then its features, where the synthesis reads its settings.
        nint features = ((nint*)made)[1];
        // A diphone voice (kal) states its mean pitch; a clustergen voice (rms, slt, awb) keeps its own in its model,
        // which a stated mean overrides.
        var loaded = new Loaded(voice, made, features, getFloat(features, Stretch, 1f), getFloat(features, MeanPitch, -1f));
        LoadedVoices[voice] = loaded;
        return loaded;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        lock (Gate)
        {
            if (Find(voice, out error) is not { } v) return null;
            setFloat(v.Features, Stretch, v.Stretch * FliteVoices.Stretch(v.Name, rate));
            if (v.MeanPitch > 0) setFloat(v.Features, MeanPitch, v.MeanPitch * pitch / 100f);
            else if (pitch == 100) remove(v.Features, MeanPitch);
            else setFloat(v.Features, MeanPitch, FliteVoices.TypicalPitch(v.Name) * pitch / 100f);
            Wave* wave;
            fixed (byte* p = Utf8(text)) wave = textToWave(p, v.Voice);
            if (wave == null)
            {
                error = "flite gave no audio";
                return null;
            }
            try
            {
                // A wave this code cannot read is refused rather than guessed at.
                if (wave->NumChannels != 1 || wave->SampleRate is < 4000 or > 96000 || wave->NumSamples < 0 || (wave->NumSamples > 0 && wave->Samples == null))
                {
                    error = $"flite gave a wave of a form the game does not read ({wave->NumChannels} channels at {wave->SampleRate} Hz)";
                    return null;
                }
                if (wave->NumSamples == 0)
                {
                    error = "flite gave no audio";
                    return null;
                }
                error = null;
                return Wav.FromSamples(new ReadOnlySpan<short>(wave->Samples, wave->NumSamples), wave->SampleRate);
            }
            finally
            {
                deleteWave(wave);
            }
        }
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>A registered voice, its features, and its own duration stretch and mean pitch (what "normal" is; −1 when its model holds it).</summary>
    private sealed record Loaded(string Name, nint Voice, nint Features, float Stretch, float MeanPitch);

    /// <summary>flite's cst_wave.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Wave
    {
        public nint Type;
        public int SampleRate;
        public int NumSamples;
        public int NumChannels;
        public short* Samples;
    }

    /// <summary>The library and its voices stay loaded for the process: flite's state is global.</summary>
    public void Dispose() { }
}
