/*
 * Puts one title renderer into the host's renderer list on enable and takes it out on disable.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>Shows the title renderer while enabled.</summary>
public sealed class StartupTitle : Behaviour
{
    private readonly TitleRenderer _renderer = new();

    public string Title = "Orbisvale";

    protected override void OnEnable()
    {
        // Copied on enable only, so a later change to Title waits for the next enable.
        _renderer.Title = Title;
        _renderer.Subtitle = "version " + AppInfo.Version;
        if (!HostServices.Renderers.Contains(_renderer)) HostServices.Renderers.Add(_renderer);
    }

    protected override void OnDisable() => HostServices.Renderers.Remove(_renderer);
}
