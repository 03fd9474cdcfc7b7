/*
 * Checks which name the crosshair handler reports for the thing in the middle of the player's
 * view. LookedAt builds a scene around a camera at the origin, steps one frame and asks the
 * handler; the cases vary the direction and leave out the player or the interactables. Every
 * failure to find a named thing must give the text "None", not null or an exception.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>What the player looks at, named for the action configuration.</summary>
public sealed class CrosshairTests : HeadlessTest
{
    /// <param name="looking">Where the player's camera looks from the origin.</param>
    private string LookedAt(Vector3 looking, bool withPlayer = true, bool withInteractables = true)
    {
        QuorinCrosshairHandler? crosshair = null;
        LoadScene(() =>
        {
            // The spheres have radius 0.4 at distance 3, so they cover under 8 degrees to either
            // side, and they stand 90 degrees or more apart. A view direction therefore meets one
            // of them at most.
            SceneObject Thing(string name, Vector3 at)
            {
                var o = new SceneObject(name);
                o.Transform.Position = at;
                o.AddComponent<SphereCollider>().Radius = 0.4f;
                return o;
            }
            var chair = Thing("Chair", new Vector3(0, 0, 3));
            var alex = Thing("Alex", new Vector3(3, 0, 0));
            // The lamp has a collider but no entry in the interactables, so it can be hit without
            // having a name to report.
            Thing("Lamp", new Vector3(-3, 0, 0));
            // Without this data the chair is still in view, but nothing gives it a name.
            if (withInteractables)
            {
                var data = new SceneObject("Interactables").AddComponent<QuorinInteractablesData>();
                data.Objects = [new("Chair", "an armchair", chair)];
                data.Characters = [new("Alex", "a friend", alex)];
            }
            if (withPlayer)
            {
                // The camera is a child of the object tagged Player; the case without a player
                // removes both together.
                var player = new SceneObject("Player") { Tag = "Player" };
                var eye = new SceneObject("Eye", player.Transform);
                eye.AddComponent<Camera>();
                eye.Transform.LookAt(looking);
            }
            crosshair = new SceneObject("Crosshair").AddComponent<QuorinCrosshairHandler>();
        });
        Host.Step();
        return crosshair!.FindPlayerReferenceObject();
    }

    public static TheoryData<Vector3, bool, bool, string> Cases => new()
    {
        { new Vector3(0, 0, 3), true, true, "Chair" },
        { new Vector3(3, 0, 0), true, true, "Alex" },
        { new Vector3(-3, 0, 0), true, true, "None" },  // something that is not an interactable
        { new Vector3(0, 3, -3), true, true, "None" },  // nothing at all
        { new Vector3(0, 0, 3), false, true, "None" },  // no player camera
        { new Vector3(0, 0, 3), true, false, "None" },  // no interactables in the scene
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_crosshair_names_the_interactable_under_the_centre_of_the_player_s_view(Vector3 looking, bool withPlayer, bool withInteractables, string expected) =>
        Assert.Equal(expected, LookedAt(looking, withPlayer, withInteractables));
}
