/*
 * Pairs each sound name with a delegate that synthesises the sound and encodes it as WAV bytes.
 * Effects and music share the one table, so a consumer can walk it without knowing how a sound is
 * made.
 */
namespace Vop.Content.Assets.Sounds;

/// <summary>Every sound the game plays by name.</summary>
internal static class SoundBook
{
    /// <summary>
    /// Nothing renders when the table is built; every Render call synthesises and encodes afresh,
    /// so keep the bytes.
    /// </summary>
    public static readonly (string Name, Func<byte[]> Render)[] Package =
    [
        ("s1", () => WavWriter.Encode(Effects.Success())),
        ("s3", () => WavWriter.Encode(Effects.Tick())),
        ("s4", () => WavWriter.Encode(Effects.Wrong())),
        ("warn", () => WavWriter.Encode(Effects.Warn())),
        ("word", () => WavWriter.Encode(Effects.NewWord())),
        ("rest", () => WavWriter.Encode(Effects.Rest())),
        ("topup", () => WavWriter.Encode(Effects.TopUp())),
        ("over", () => WavWriter.Encode(Effects.Over())),
        ("alert", () => WavWriter.Encode(Effects.Fanfare())),
        ("keypress", () => WavWriter.Encode(Effects.KeyPress())),
        ("clear", () => WavWriter.Encode(Effects.Clear())),
        ("menu", () => WavWriter.Encode(Music.Menu())),
        ("classic", () => WavWriter.Encode(Music.Classic())),
        ("voprush", () => WavWriter.Encode(Music.Rush())),
    ];
}
