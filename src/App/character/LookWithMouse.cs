using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Timing;
using Quorin.Scripts.Utils;

namespace Quorin.Scripts;

/// <summary>
/// Mouse look on the camera: "Mouse Y" pitches the camera (up to 90° either way), "Mouse X" turns the body
/// it stands on about its up axis. The cursor is taken on the first frame; while it is free the pointer
/// belongs to the interface and the view stays still.
/// </summary>
public class LookWithMouse : Behaviour
{
    public float mouseSensitivity = 100f;
    public Transform? playerBody;
    public float m_XRotation;
    public float mouseX;
    public float mouseY;

    protected override void Start() => QuorinPlayerMovement.LockCursor();

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        bool looking = Cursor.LockState == CursorLockMode.Locked;
        mouseX = looking ? Input.GetAxis("Mouse X") * mouseSensitivity * dt : 0f;
        mouseY = looking ? Input.GetAxis("Mouse Y") * mouseSensitivity * dt : 0f;
        m_XRotation = Math.Clamp(m_XRotation - mouseY, -90f, 90f);
        Transform.LocalRotation = Rotations.Euler(m_XRotation, 0, 0);
        if (playerBody is not null && IsAlive(playerBody)) playerBody.Rotate(0, mouseX, 0, Space.Self);
    }
}
