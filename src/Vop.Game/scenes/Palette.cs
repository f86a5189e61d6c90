using Vop.Engine;

namespace Vop.Game.Scenes;

/// <summary>The game's colours, shared by every scene so the screens look like one game.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromBytes(0x4F, 0xB8, 0xF0);
    public static readonly Color SkyBottom = Color.FromBytes(0xD6, 0xF3, 0xFF);
    /// <summary>Headings and body text.</summary>
    public static readonly Color Ink = Color.FromBytes(0x1E, 0x3A, 0x5F);
    /// <summary>Captions and secondary text.</summary>
    public static readonly Color Muted = Color.FromBytes(0x6B, 0x7B, 0x8F);
    public static readonly Color Honey = Color.FromBytes(0xFF, 0xC8, 0x2E);
    /// <summary>The mascot's stripes.</summary>
    public static readonly Color Stripe = Color.FromBytes(0x3A, 0x2A, 0x1A);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x8A, 0x3D);
    public static readonly Color Blue = Color.FromBytes(0x3D, 0x8B, 0xFD);
    public static readonly Color Green = Color.FromBytes(0x2F, 0x9E, 0x44);
    public static readonly Color Violet = Color.FromBytes(0x70, 0x48, 0xE8);
    /// <summary>The ring around the control the keyboard's focus is on: dark, so it shows on white and on colour.</summary>
    public static readonly Color Focus = Color.FromBytes(0x12, 0x22, 0x3A);
    /// <summary>The empty part of bars and rings.</summary>
    public static readonly Color Track = Color.FromBytes(0xE3, 0xEA, 0xF3);
}
