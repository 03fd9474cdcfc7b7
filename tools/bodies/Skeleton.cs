using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// The humanoid skeleton. At rest every joint's rotation is identity, so a joint's local axes are the
/// model's axes (+X the character's left, +Y up, +Z forward) and clips rotate about those axes.
/// </summary>
public sealed class Skeleton
{
    public readonly List<Joint> Joints = new();
    readonly Dictionary<string, int> _byName = new();

    public int this[string name] => _byName[name];

    public int Add(string name, string? parent, Vector3 rest)
    {
        Joints.Add(new Joint(name, parent is null ? -1 : _byName[parent], rest));
        _byName[name] = Joints.Count - 1;
        return Joints.Count - 1;
    }

    public Vector3 Local(int joint)
    {
        var j = Joints[joint];
        return j.Parent < 0 ? j.Rest : j.Rest - Joints[j.Parent].Rest;
    }

    /// <summary>World matrices of a pose: local rotations per joint and a translation offset of the root.</summary>
    public Matrix4x4[] World(IReadOnlyDictionary<int, Quaternion> rotations, Vector3 rootOffset)
    {
        var world = new Matrix4x4[Joints.Count];
        for (int i = 0; i < Joints.Count; i++)
        {
            var r = rotations.TryGetValue(i, out var q) ? q : Quaternion.Identity;
            var t = Local(i) + (Joints[i].Parent < 0 ? rootOffset : Vector3.Zero);
            var local = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
            world[i] = Joints[i].Parent < 0 ? local : local * world[Joints[i].Parent];
        }
        return world;
    }
}
