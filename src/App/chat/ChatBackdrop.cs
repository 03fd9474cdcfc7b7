using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The chat's background. While the character's chat body stands behind the conversation, the opaque
/// backdrop fades out and a scrim fades in: light at the top, where the face is, darker toward the input
/// bar, so the newest bubbles, their times and the hints stay readable over the body. Without a body (none
/// yet, a failed load, back on the contacts) the backdrop is opaque again. Only the graphics' alpha is
/// changed, so the window redraws while it fades and not after.
/// </summary>
public class ChatBackdrop : Behaviour
{
    internal Graphic? _backdrop;
    internal Graphic? _scrim;
    internal InstantiateFormFetchable? _fetchable;
    internal float _fadeSeconds = 0.3f;

    /// <summary>0: the opaque backdrop; 1: the body shows through the scrim.</summary>
    public float SeeThrough { get; private set; }

    /// <summary>Whether one of the chat bodies (not the video call's) is on screen now.</summary>
    public bool BodyShown => ShownBody is not null;

    /// <summary>The chat body on screen now, or null.</summary>
    public SceneObject? ShownBody
    {
        get
        {
            if (!IsAlive(_fetchable)) return null;
            foreach (var reference in _fetchable.assetReferences)
                if (_fetchable._spawnedCharacters.TryGetValue(reference, out var body) && IsAlive(body) && body.ActiveInHierarchy)
                    return body;
            return null;
        }
    }

    protected override void Start()
    {
        _fetchable ??= FindFirstObjectByType<InstantiateFormFetchable>(includeInactive: true);
        Apply();
    }

    protected override void Update()
    {
        float target = BodyShown ? 1f : 0f;
        if (SeeThrough == target) return;
        float step = _fadeSeconds > 0 ? GameTime.UnscaledDeltaTime / _fadeSeconds : 1f;
        SeeThrough = target > SeeThrough ? Math.Min(target, SeeThrough + step) : Math.Max(target, SeeThrough - step);
        Apply();
    }

    private void Apply()
    {
        if (IsAlive(_backdrop)) _backdrop.Color = _backdrop.Color.WithAlpha(1f - SeeThrough);
        if (IsAlive(_scrim)) _scrim.Color = _scrim.Color.WithAlpha(SeeThrough);
    }
}
