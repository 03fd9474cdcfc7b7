/*
 * Shows short messages on a notice object found in the scene, which is activated for each message
 * and deactivated by a timed routine.
 */
using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>A short message over the input bar ("No microphone found") that fades out by itself.</summary>
public class RecordingNotice : Behaviour
{
    public const float ShowSeconds = 2.5f;

    internal Text? _text;
    internal CanvasGroup? _group;

    /// <summary>
    /// The notice is inactive between messages, so the search must include inactive objects.
    /// </summary>
    public static void Show(string message) =>
        FindFirstObjectByType<RecordingNotice>(includeInactive: true)?.ShowMessage(message);

    public void ShowMessage(string message)
    {
        if (_text is not null) _text.text = message;
        SceneObject.SetActive(true);
        if (_group is not null) _group.Alpha = 1f;
        // A new message restarts the 2.5 seconds, so an earlier timer cannot cut it short.
        StopRoutine(nameof(HideLater));
        StartRoutine(HideLater(), nameof(HideLater));
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        SceneObject.SetActive(false);
    }
}
