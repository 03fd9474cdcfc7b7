using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;

namespace Quorin.Scripts;

/// <summary>The simplest mover: slides its object in its own axes by a step per frame (not per second).</summary>
public class PlayerMovement : Behaviour
{
    public float horizontal;
    public float vertical;
    public float speed;

    protected override void Update()
    {
        horizontal = Input.GetAxis("Horizontal");
        vertical = Input.GetAxis("Vertical");
        Transform.Translate(new Vector3(horizontal * speed / 10f, 0, vertical * speed / 10f), Space.Self);
    }
}
