namespace Orbisvale.Engine.Rendering;

/// <summary>
/// While enabled, swaps the world renderer's settings for its own (a low-power mode: no contact shadows,
/// the world drawn at a lower resolution and scaled up, a flat ambient light); when disabled it puts back
/// exactly what it replaced.
/// </summary>
public sealed class RenderSettingsSwitch : Behaviour
{
    public bool ContactShadows { get; set; }
    public float ResolutionScale { get; set; } = 0.5f;
    /// <summary>Ambient light while enabled; none keeps the scene's.</summary>
    public Color? AmbientLight { get; set; }

    [NonSerialized] private (bool Shadows, float Scale, Color Ambient)? _saved;

    public bool IsApplied => _saved is not null;

    protected override void OnEnable()
    {
        if (_saved is not null) return;
        _saved = (RenderSettings.ContactShadows, RenderSettings.ResolutionScale, RenderSettings.AmbientLight);
        RenderSettings.ContactShadows = ContactShadows;
        RenderSettings.ResolutionScale = ResolutionScale;
        if (AmbientLight is { } a) RenderSettings.AmbientLight = a;
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        if (_saved is not { } s) return;
        RenderSettings.ContactShadows = s.Shadows;
        RenderSettings.ResolutionScale = s.Scale;
        RenderSettings.AmbientLight = s.Ambient;
        _saved = null;
    }
}
