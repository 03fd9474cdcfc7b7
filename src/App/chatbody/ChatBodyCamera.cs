using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Frames the character's chat body behind the conversation: while it is shown the camera stands closer,
/// so the face sits in the upper third above the newest bubbles instead of a small figure from head to
/// toe; when it goes the camera is back where the video call expects it. It moves only when the body
/// comes or goes, never while a call holds the camera.
/// </summary>
public class ChatBodyCamera : Behaviour
{
    internal ChatBackdrop? _backdrop;
    internal Camera? _camera;
    internal Vector3 _chatSpot = new(0, 1.55f, 1.55f);
    internal Vector3 _chatLook = new(0, 1.42f, 0);
    internal Vector3 _restSpot;
    internal Vector3 _restLook;
    private bool _framing;

    public bool Framing => _framing;

    protected override void LateUpdate()
    {
        bool shown = IsAlive(_backdrop) && _backdrop.BodyShown;
        if (shown == _framing || !IsAlive(_camera)) return;
        _framing = shown;
        _camera.Transform.Position = shown ? _chatSpot : _restSpot;
        _camera.Transform.LookAt(shown ? _chatLook : _restLook);
    }
}
