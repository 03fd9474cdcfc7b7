using Orbisvale.Engine;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Keeps the drawn frames (a GPU copy each, about 2 ms on a software renderer) only while the video call
/// can begin or end: on the contacts list and in the call. The cross-fade then starts from the picture on
/// screen; the chat, whose body breathes at its own frame rate, pays nothing.
/// </summary>
public class CallCrossFade : Behaviour
{
    internal ChatManager? _chat;

    protected override void LateUpdate()
    {
        if (!IsAlive(_chat)) return;
        bool contacts = IsAlive(_chat._contactsScreen) && _chat._contactsScreen.SceneObject.ActiveInHierarchy;
        bool call = IsAlive(_chat.quorinUI) && _chat.quorinUI.ActiveInHierarchy;
        PreviousFrame.KeepEveryFrame = contacts || call;
    }

    protected override void OnDisable() => PreviousFrame.KeepEveryFrame = false;
}
