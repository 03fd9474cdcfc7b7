/*
 * Holds the fixed table of characters, with the measures, clothing choices and colours that the
 * builders and the preview read. The colours are parsed while All is initialised, so a malformed
 * one fails on first use of the type.
 */
using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>What makes one character recognisable: the portrait's colours and style, and a build.</summary>
public sealed record Look(
    string Name,
    float Height,
    float Build,
    Vector3 Skin,
    Vector3 Hair,
    HairStyle Style,
    Vector3 Top,
    Vector3 Bottom,
    Vector3 Shoes,
    bool LongSleeves,
    bool Skirt,
    float SkirtLength)
{
    /// <summary>
    /// Reads two hex digits per channel and scales them to 0..1: "ff8000" gives about (1, 0.502,
    /// 0). A leading # is dropped, digits after the sixth are ignored, and fewer than six throw.
    /// </summary>
    public static Vector3 Hex(string hex)
    {
        hex = hex.TrimStart('#');
        return new Vector3(Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16)) / 255f;
    }

    /// <summary>The contacts, with the portraits' palettes (tools/portraits/make-portraits.sh).</summary>
    public static readonly IReadOnlyList<Look> All = new[]
    {
        new Look("Mia",  1.65f, 0.95f, Hex("f6d3b8"), Hex("5b3a29"), HairStyle.Long,  Hex("e85d75"), Hex("3d5a80"), Hex("f4f1ea"), false, true, 0.55f),
        new Look("Alex", 1.80f, 1.06f, Hex("d9a679"), Hex("1f1f2b"), HairStyle.Short, Hex("2f4b7c"), Hex("3a3a46"), Hex("f4f4f4"), true, false, 0f),
        new Look("Noah", 1.75f, 1.02f, Hex("eec9a6"), Hex("d9a441"), HairStyle.Curly, Hex("3d7a5a"), Hex("b59f7a"), Hex("6b4a32"), false, false, 0f),
        new Look("Luna", 1.62f, 0.92f, Hex("f3dcd0"), Hex("c9c9e8"), HairStyle.Bun,   Hex("5a4a9a"), Hex("5a4a9a"), Hex("2e2a3a"), true, true, 0.78f),
    };
}
