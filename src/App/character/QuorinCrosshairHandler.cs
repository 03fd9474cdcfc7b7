/*
 * Casts a ray through the middle of the player's camera and returns the listed name of the scene
 * object it hits, which QuorinNPC puts into its action config when push-to-talk begins.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;

namespace Quorin.Scripts.Utils;

/// <summary>Names the interactable the player looks at: the one under the centre of the player's camera.</summary>
public class QuorinCrosshairHandler : Behaviour
{
    internal Camera? _camera;
    internal QuorinInteractablesData? _interactablesData;

    protected override void Awake()
    {
        _interactablesData = FindFirstObjectByType<QuorinInteractablesData>();
        // Without a tagged player the camera stays null, and lookups answer "None".
        var player = FindObjectsByType<Transform>().FirstOrDefault(t => t.SceneObject.CompareTag("Player"));
        _camera = player?.GetComponentInChildren<Camera>();
    }

    public string FindPlayerReferenceObject()
    {
        if (!IsAlive(_camera) || !IsAlive(_interactablesData)) return "None";
        // Viewport coordinates run from 0 to 1, so 0.5, 0.5 is the centre.
        var ray = _camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        if (!Physics.Raycast(ray, out var hit)) return "None";
        var hitObject = hit.Collider.SceneObject;
        // Objects are searched first, so one listed in both arrays gets its Objects name.
        foreach (var o in _interactablesData.Objects)
            if (o.SceneObject == hitObject) return o.Name;
        foreach (var c in _interactablesData.Characters)
            if (c.SceneObject == hitObject) return c.Name;
        return "None";
    }
}
