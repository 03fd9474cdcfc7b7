namespace Orbisvale.Engine.UI;

/// <summary>A region of a texture, in texture pixels with (0, 0) at the top left.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public Rect Rect { get; }
    public string Name { get; set; } = "";

    public Sprite(Texture texture, Rect? rect = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
    }

    public static Sprite Create(Texture texture) => new(texture);
}
