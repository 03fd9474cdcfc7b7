namespace Orbisvale.Engine.UI;

/// <summary>
/// Multiplies its alpha into everything below it; can make the elements below non-interactable or let
/// pointer rays pass through them. Groups nest (alphas multiply) unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set { if (float.IsFinite(value)) _alpha = Math.Clamp(value, 0f, 1f); }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
