using System.Numerics;
using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>What both record buttons do with the finger: follow it up towards the cancel mark, and tell a release there.</summary>
public static class RecordGesture
{
    public const float CancelDistance = 20f;

    /// <summary>
    /// The button's position for a pointer at screen height <paramref name="pointerY"/> (used directly as a world
    /// height): between its rest and the cancel mark, x and z at rest.
    /// </summary>
    public static Vector3 DraggedTo(Vector3 rest, Transform? cancel, float pointerY)
    {
        float cancelY = cancel?.Position.Y ?? rest.Y;
        return new Vector3(rest.X, Math.Clamp(pointerY, rest.Y, Math.Max(rest.Y, cancelY)), rest.Z);
    }

    /// <summary>True when the button stands less than 20 units from the cancel mark in height.</summary>
    public static bool IsOnCancelMark(Transform button, Transform? cancel) =>
        cancel is not null && Math.Abs(button.Position.Y - cancel.Position.Y) < CancelDistance;
}
