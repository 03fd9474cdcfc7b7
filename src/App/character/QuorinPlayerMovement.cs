using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The walking viewer: walks with "Horizontal"/"Vertical", runs while left Shift is held, jumps with "Jump"
/// and falls under gravity, moved with collisions by the character controller on the same object.
/// </summary>
public class QuorinPlayerMovement : Behaviour
{
    public static QuorinPlayerMovement? Instance => SingleInstance<QuorinPlayerMovement>.Current;

    public float walkingSpeed = 7.5f;
    public float runningSpeed = 11.5f;
    public float jumpSpeed = 8f;
    public float gravity = 9.8f;
    public Camera? playerCamera;
    public float lookSpeed = 2f;
    public float lookXLimit = 45f;
    public bool canMove = true;
    internal CharacterController? _characterController;
    internal Vector3 _moveDirection;
    internal float _rotationX;

    protected override void Awake()
    {
        if (!SingleInstance<QuorinPlayerMovement>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }
    }

    protected override void OnDestroy()
    {
        SingleInstance<QuorinPlayerMovement>.Release(this);
    }

    protected override void Start() => _characterController = GetComponent<CharacterController>();

    protected override void Update()
    {
        MovePlayer();
        RotatePlayerAndCamera();
    }

    public void MovePlayer()
    {
        var move = Vector3.Zero;
        float dt = GameTime.DeltaTime;
        bool grounded = IsAlive(_characterController) && _characterController.IsGrounded;
        if (canMove && !PointerOverInterface())
        {
            var forward = Transform.Forward;
            var right = Transform.Right;
            float speed = Input.GetKey(KeyCode.LeftShift) ? runningSpeed : walkingSpeed;
            move = forward * (speed * Input.GetAxis("Vertical")) + right * (speed * Input.GetAxis("Horizontal"));
            if (grounded && Input.GetButton("Jump")) _moveDirection.Y = jumpSpeed;
        }
        if (canMove)
        {
            // Standing on the ground ends a fall: without this the downward speed would grow for as long as
            // the body stands, and the next step off an edge would drop it in one frame.
            if (grounded && _moveDirection.Y < 0) _moveDirection.Y = 0;
            _moveDirection.Y -= gravity * dt;
        }
        var motion = KeepPersonalDistance((move + _moveDirection) * dt);
        if (IsAlive(_characterController)) _characterController.Move(motion);
        else Transform.Position += motion;
    }

    /// <summary>How close the user walks up to a character: nearer, the camera would be in the face.</summary>
    public float personalDistance = 0.75f;

    // The part of a step that would bring the user nearer than the personal distance to a character is
    // dropped; moving along or away from them is not.
    private QuorinNPC[] _others = [];
    private float _othersLookedUpAt = float.NegativeInfinity;

    private Vector3 KeepPersonalDistance(Vector3 motion)
    {
        // Characters come as their bodies arrive: looked up once a second, not every frame.
        if (GameTime.Time - _othersLookedUpAt > 1f)
        {
            _others = FindObjectsByType<QuorinNPC>();
            _othersLookedUpAt = GameTime.Time;
        }
        foreach (var npc in _others)
        {
            if (!IsAlive(npc)) continue;
            var away = Transform.Position - npc.Transform.Position;
            away.Y = 0;
            float d = away.Length();
            var next = Transform.Position + motion - npc.Transform.Position;
            next.Y = 0;
            if (next.Length() >= personalDistance || d < 1e-4f) continue;
            var n = away / d;
            float closing = Vector3.Dot(new Vector3(motion.X, 0, motion.Z), n);
            if (closing < 0) motion -= n * closing;
        }
        return motion;
    }

    /// <summary>Looking around is <see cref="LookWithMouse"/>'s work here: this turns nothing.</summary>
    public void RotatePlayerAndCamera()
    {
    }

    /// <summary>Escape frees the cursor; a press in the world (not on the interface) takes it again.</summary>
    public void HandleCursorLocking()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
        else if (Input.GetMouseButtonDown(0) && !PointerOverInterface()) LockCursor();
    }

    public static void LockCursor()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }

    private static bool PointerOverInterface() => EventSystem.Current?.IsPointerOverGameObject() ?? false;
}
