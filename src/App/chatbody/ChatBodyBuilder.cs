using Orbisvale.Engine.Rendering;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// The character's body behind the text chat, in "Demo Scene": the chat's backdrop fades to it once the
/// spawner has it, the camera frames its face between calls, and its pace slows while the chat is left alone.
/// </summary>
public static class ChatBodyBuilder
{
    /// <param name="camera">The video call's camera, which the chat borrows between calls.</param>
    public static void AddTo(ChatManager chat, InstantiateFormFetchable fetchable, Camera camera)
    {
        var backdrop = chat.GetComponent<ChatBackdrop>()!;
        backdrop._fetchable = fetchable;
        var framing = chat.SceneObject.AddComponent<ChatBodyCamera>();
        framing._backdrop = backdrop;
        framing._camera = camera;
        framing._restSpot = VideoCallBuilder.CameraSpot;
        framing._restLook = VideoCallBuilder.LookPoint;
        chat.SceneObject.AddComponent<ChatBodyPace>()._backdrop = backdrop;
    }
}
