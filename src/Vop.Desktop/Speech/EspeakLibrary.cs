using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vop.Desktop.Speech;

/// <summary>
/// espeak-ng in process: libespeak-ng loaded at run time, synthesising synchronously into a buffer that its
/// callback fills. No process start per word, which is what makes it fast. The library keeps global state, so
/// there is one synthesis at a time in the whole process.
/// </summary>
internal sealed unsafe class EspeakLibrary(string libraryName) : ISpeechSynth
{
    public const string DefaultLibrary = "libespeak-ng.so.1";

    private const int AudioOutputSynchronous = 2;
    private const int InitializeDontExit = 0x8000;   // without it a missing data folder ends the whole process
    private const int CharsUtf8 = 1;
    private const int PositionCharacter = 1;
    private const int ParameterRate = 1, ParameterPitch = 3;
    private const int Ok = 0;

    private static readonly object Gate = new();
    private static readonly List<short> Buffer = new(1 << 16);
    private static nint handle;
    private static string? loadedName;
    private static int sampleRate;

    private static delegate* unmanaged[Cdecl]<int, int, byte*, int, int> initialize;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<short*, int, void*, int>, void> setSynthCallback;
    private static delegate* unmanaged[Cdecl]<byte*, int> setVoiceByName;
    private static delegate* unmanaged[Cdecl]<int, int, int, int> setParameter;
    private static delegate* unmanaged[Cdecl]<void*, nuint, uint, int, uint, uint, uint*, void*, int> synth;

    private string? voice;
    private int pitch = -1, rate = -1;
    private string? startError = "espeak-ng was not started";

    public string Name => "libespeak-ng";

    public bool Start(out string? error)
    {
        lock (Gate)
        {
            startError = ProcessLibrary.Start(libraryName, loadedName, "espeak-ng", Load);
            error = startError;
            return error is null;
        }
    }

    private static string? Load(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var lib)) return $"the library {name} is not installed";
        try
        {
            initialize = (delegate* unmanaged[Cdecl]<int, int, byte*, int, int>)NativeLibrary.GetExport(lib, "espeak_Initialize");
            setSynthCallback = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<short*, int, void*, int>, void>)NativeLibrary.GetExport(lib, "espeak_SetSynthCallback");
            setVoiceByName = (delegate* unmanaged[Cdecl]<byte*, int>)NativeLibrary.GetExport(lib, "espeak_SetVoiceByName");
            setParameter = (delegate* unmanaged[Cdecl]<int, int, int, int>)NativeLibrary.GetExport(lib, "espeak_SetParameter");
            synth = (delegate* unmanaged[Cdecl]<void*, nuint, uint, int, uint, uint, uint*, void*, int>)NativeLibrary.GetExport(lib, "espeak_Synth");
        }
        catch (EntryPointNotFoundException e)
        {
            NativeLibrary.Free(lib);
            return $"{name} is not a usable espeak-ng library: {e.Message}";
        }
        int rate = initialize(AudioOutputSynchronous, 0, null, InitializeDontExit);
        if (rate <= 0)
        {
            NativeLibrary.Free(lib);
            return $"{name} did not start (its voice data may be missing)";
        }
        setSynthCallback(&OnSamples);
        sampleRate = rate;
        handle = lib;
        loadedName = name;
        return null;
    }

    public bool HasVoice(string voice, out string? error)
    {
        lock (Gate) return Select(voice, out error);
    }

    /// <summary>Makes the voice the library's own; the caller holds the gate.</summary>
    private bool Select(string voice, out string? error)
    {
        error = startError;
        if (error is not null) return false;
        if (voice == this.voice && current == this) return true;
        int result;
        fixed (byte* name = Utf8(voice)) result = setVoiceByName(name);
        current = this;
        if (result != Ok)
        {
            this.voice = null;
            error = $"espeak-ng has no voice \"{voice}\"";
            return false;
        }
        this.voice = voice;
        pitch = rate = -1;
        return true;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        lock (Gate)
        {
            if (!Select(voice, out error)) return null;
            int espeakPitch = EspeakUnits.Pitch(pitch), espeakRate = EspeakUnits.Rate(rate);
            if (espeakPitch != this.pitch) { setParameter(ParameterPitch, espeakPitch, 0); this.pitch = espeakPitch; }
            if (espeakRate != this.rate) { setParameter(ParameterRate, espeakRate, 0); this.rate = espeakRate; }

            Buffer.Clear();
            byte[] utf8 = Utf8(text);
            int status;
            // No SSML and no phoneme flags: "<" and "[[" are read as the characters they are.
            fixed (byte* p = utf8) status = synth(p, (nuint)utf8.Length, 0, PositionCharacter, 0, CharsUtf8, null, null);
            if (status != Ok)
            {
                error = $"espeak-ng could not speak (error {status})";
                return null;
            }
            if (Buffer.Count == 0)
            {
                error = "espeak-ng gave no audio";
                return null;
            }
            error = null;
            return Wav.FromSamples(CollectionsMarshal.AsSpan(Buffer), sampleRate);
        }
    }

    /// <summary>The object whose voice and parameters the library holds now (several objects share one library).</summary>
    private static EspeakLibrary? current;

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnSamples(short* wav, int count, void* events)
    {
        if (wav != null && count > 0) Buffer.AddRange(new ReadOnlySpan<short>(wav, count));
        return 0;
    }

    /// <summary>The library stays loaded for the process: its state is global and reloading it is not supported.</summary>
    public void Dispose() { }
}
