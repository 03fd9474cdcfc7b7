namespace Orbisvale.Bodies;

/// <summary>Material slots of a body; each surface triangle names one.</summary>
public static class Materials
{
    public const int Skin = 0, Hair = 1, Top = 2, Bottom = 3, Shoes = 4, Eye = 5, EyeHighlight = 6, Mouth = 7, Teeth = 8, Tongue = 9, Blush = 10;
    public static readonly string[] Names = { "Skin", "Hair", "Top", "Bottom", "Shoes", "Eye", "Eye Highlight", "Mouth", "Teeth", "Tongue", "Blush" };
}
