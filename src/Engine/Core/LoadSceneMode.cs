/*
 * Tells a scene load whether to unload all loaded scenes first.
 */
namespace Orbisvale.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}
