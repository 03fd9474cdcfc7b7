using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts;

/// <summary>Shows which animation state the gallery body is in, and the clip and length it plays.</summary>
public sealed class GalleryStateLabel : Behaviour
{
    public Animator? Animator { get; set; }
    private string _shown = "";

    protected override void LateUpdate()
    {
        if (Animator is null || GetComponent<Text>() is not { } label) return;
        var clips = Animator.GetCurrentAnimatorClipInfo(0);
        string now = clips.Length == 0 ? "No animation" : $"Playing {clips[0].Clip.Name} ({clips[0].Clip.Length:0.0} s)";
        if (Animator.IsInTransition()) now += " …";
        if (now == _shown) return;
        _shown = now;
        label.text = now;
    }
}
