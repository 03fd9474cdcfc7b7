using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>A pose: local rotations of the joints that move, and the root's offset from its rest position.</summary>
public sealed class Pose
{
    public readonly Dictionary<int, Quaternion> Rotations = new();
    public Vector3 RootOffset;

    /// <summary>Rotates a joint by Euler angles in degrees about its (rest-aligned) X, then Y, then Z axis.</summary>
    public Pose Turn(int joint, float x, float y = 0, float z = 0)
    {
        const float D = MathF.PI / 180f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * D);
        q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * D) * q;
        q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * D) * q;
        Rotations[joint] = Rotations.TryGetValue(joint, out var old) ? Quaternion.Normalize(q * old) : q;
        return this;
    }
}
