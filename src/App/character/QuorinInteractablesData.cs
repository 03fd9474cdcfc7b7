using Orbisvale.Engine;

namespace Quorin.Scripts.Utils;

/// <summary>The scene's named characters and objects that actions and the crosshair can refer to.</summary>
public class QuorinInteractablesData : Behaviour
{
    public Character[] Characters = [];
    public Object[] Objects = [];

    /// <summary>A character by name, with a short biography.</summary>
    public sealed record Character(string Name, string Bio, SceneObject? SceneObject);

    /// <summary>An object by name, with a short description.</summary>
    public sealed record Object(string Name, string Description, SceneObject? SceneObject);
}
