using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts;

/// <summary>Builds the "Hands-free Button" of the video call and the room, with the behaviour it switches.</summary>
public static class HandsFreeButton
{
    public const string Name = "Hands-free Button";

    /// <summary>A pill at the bottom centre of <paramref name="parent"/>, <paramref name="y"/> above its edge.</summary>
    public static HandsFreeTalk Add(Transform parent, float y)
    {
        var button = UIFactory.CreateButton(Name, parent, "Hands-free: off", new Color(0.12f, 0.14f, 0.2f, 0.85f), Color.White);
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(460, 64), new Vector2(0, y), new Vector2(0.5f, 0));
        if (button.GetComponent<Image>() is { } image) image.CornerRadius = 32;
        var talk = button.SceneObject.AddComponent<HandsFreeTalk>();
        talk.button = button;
        return talk;
    }
}
