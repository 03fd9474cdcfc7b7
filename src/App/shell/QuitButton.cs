using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;

/// <summary>Ends the app. Hidden from the start; something else decides when to show it.</summary>
public class QuitButton : Behaviour
{
    internal Button? _button;

    protected override void Awake()
    {
        if (_button == null)
            return;
        _button.onClick.AddListener(Quit);
        _button.SceneObject.SetActive(false);
    }

    public void Quit()
    {
        AppLifetime.Quit();
    }
}
