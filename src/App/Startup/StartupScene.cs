using Orbisvale.Engine;

namespace Orbisvale.Scripts;

/// <summary>The scene the app opens with until the splash flow exists: the app's name on the dark background.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var title = new SceneObject("App Title");
        title.AddComponent<StartupTitle>().Title = "Orbisvale";
    }
}
