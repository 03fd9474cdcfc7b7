/*
 * Runs an action on a value, then returns it for chaining.
 */
namespace Orbisvale.Engine.Tests;

internal static class TestExtensions
{
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
