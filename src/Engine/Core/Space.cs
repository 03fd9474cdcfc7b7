/*
 * Tells Transform.Rotate and Translate which axes their argument is measured along.
 */
namespace Orbisvale.Engine;

public enum Space
{
    World,
    Self,
}
