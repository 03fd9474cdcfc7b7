using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Scripts;

/// <summary>
/// The gallery body looks where the pointer is: where the pointer's ray crosses a plane facing the camera
/// <see cref="Reach"/> in front of the head (so the pointer on the face means "look at me").
/// </summary>
public sealed class GalleryLookAt : Behaviour, IAnimatorIK
{
    public float Weight { get; set; } = 1f;
    public float Reach { get; set; } = 1.5f;

    public void OnAnimatorIK(int layerIndex)
    {
        var cam = Camera.Main;
        var animator = GetComponent<Animator>();
        if (cam is null || animator is null) return;
        var head = animator.GetBoneTransform(HumanBone.Head);
        if (head is null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var normal = cam.Transform.Forward;
        var planePoint = head.Position + Transform.Forward * Reach;
        float along = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(along) < 1e-4f) return;
        float t = Vector3.Dot(planePoint - ray.Origin, normal) / along;
        if (t <= 0) return;
        animator.SetLookAtWeight(Weight, 0.3f, 0.8f, 1f);
        animator.SetLookAtPosition(ray.GetPoint(t));
    }
}
