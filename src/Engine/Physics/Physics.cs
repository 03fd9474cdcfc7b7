using System.Numerics;

namespace Orbisvale.Engine.Physics;

/// <summary>Ray casts against every enabled collider, the world's gravity, and the pose sync.</summary>
public static class Physics
{
    private static Vector3 _gravity = DefaultGravity;

    public const int AllLayers = ~0;

    internal static Vector3 DefaultGravity => new(0, -9.81f, 0);

    public static Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; PhysicsWorld.SetGravity(value); }
    }

    /// <summary>
    /// The closest collider hit along the ray within <paramref name="maxDistance"/>. Colliders the ray starts
    /// inside are not hit; layers outside <paramref name="layerMask"/> are skipped.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Moves every collider to its object's pose now (they follow on their own once a frame).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync(force: true);

    internal static void Reset() => _gravity = DefaultGravity;
}
