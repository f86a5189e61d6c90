using System.Text;

namespace Vop.Game.Tests.Core;

/// <summary>
/// Builds MS-NRBF streams of one class record byte by byte, without the game's writer, so the tests can make
/// the files of older versions and of foreign programs.
/// </summary>
internal static class NrbfStreams
{
    public const string Library = "Vop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static string Field(string member) => $"<{member}>k__BackingField";

    /// <summary>A member: its name, and its value (a string, null for a null string, or an int).</summary>
    public readonly record struct Member(string Name, object? Value);

    public static byte[] Record(IReadOnlyList<Member> members, string className = "SavedGame", string library = Library)
    {
        var b = new List<byte>();
        b.Add(0); b.AddRange(I32(1)); b.AddRange(I32(-1)); b.AddRange(I32(1)); b.AddRange(I32(0));
        b.Add(12); b.AddRange(I32(2)); b.AddRange(Lps(library));
        b.Add(5); b.AddRange(I32(1)); b.AddRange(Lps(className)); b.AddRange(I32(members.Count));
        foreach (var m in members) b.AddRange(Lps(m.Name));
        foreach (var m in members) b.Add(m.Value is int ? (byte)0 : (byte)1); // Primitive or String
        foreach (var m in members) if (m.Value is int) b.Add(8); // Int32
        b.AddRange(I32(2));
        int nextId = 3;
        foreach (var m in members)
        {
            switch (m.Value)
            {
                case int i: b.AddRange(I32(i)); break;
                case string s: b.Add(6); b.AddRange(I32(nextId++)); b.AddRange(Lps(s)); break;
                default: b.Add(10); break;
            }
        }
        b.Add(11);
        return [.. b];
    }

    /// <summary>The record of a version without stages: every member but Stage.</summary>
    public static byte[] WithoutStage(int level, int dic = 7, int clue = 9) => Record(
    [
        new(Field("playerName"), "old"),
        new(Field("BestScore"), 12),
        new(Field("DIC"), dic),
        new(Field("CLUE"), clue),
        new(Field("Level"), level),
        new(Field("CheckPoint"), 0),
        new(Field("RemainingTime"), 0),
    ]);

    public static byte[] I32(int v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];

    /// <summary>A length-prefixed string; every text in these tests is shorter than 128 bytes.</summary>
    public static byte[] Lps(string s)
    {
        byte[] text = Encoding.UTF8.GetBytes(s);
        if (text.Length > 127) throw new ArgumentException("use a shorter text", nameof(s));
        return [(byte)text.Length, .. text];
    }
}
