using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// Makes a placed room usable: a collider around each named piece (from its mesh's bounds; the floor and
/// walls as boxes) and the pieces the characters can act on listed in the scene's interactables.
/// </summary>
public static class RoomSetup
{
    public static readonly (string Name, string Description)[] Objects =
    [
        ("Chair", "a soft teal armchair with a yellow cushion"),
        ("Ball", "a light striped ball"),
        ("Table", "a round wooden table"),
    ];

    public static void Prepare(SceneObject room, QuorinInteractablesData? interactables)
    {
        foreach (var piece in room.Transform.Children.ToArray())
        {
            if (piece.GetComponent<Collider>() is not null) continue;
            if (piece.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 } mesh) continue;
            var (min, max) = mesh.Bounds;
            if (piece.SceneObject.Name == "Ball")
            {
                var sphere = piece.SceneObject.AddComponent<SphereCollider>();
                sphere.Radius = MathF.Max(max.X - min.X, max.Y - min.Y) / 2f;
                sphere.Center = (min + max) / 2f;
                continue;
            }
            var box = piece.SceneObject.AddComponent<BoxCollider>();
            box.Size = Vector3.Max(max - min, new Vector3(0.02f));
            box.Center = (min + max) / 2f;
        }
        if (interactables is null) return;
        interactables.Objects = Objects
            .Select(o => new QuorinInteractablesData.Object(o.Name, o.Description, room.Transform.Find(o.Name)?.SceneObject))
            .Where(o => o.SceneObject is not null).ToArray();
        foreach (var actions in EngineObject.FindObjectsByType<QuorinActionsHandler>(includeInactive: true)) actions.RebuildActionConfig();
    }
}
