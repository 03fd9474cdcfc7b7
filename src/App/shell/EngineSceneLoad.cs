/*
 * Forwards each progress reading straight to the wrapped engine operation, so a poller sees its
 * current state.
 */
using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>The engine's asynchronous scene load seen through <see cref="ISceneLoadProgress"/>.</summary>
internal sealed class EngineSceneLoad : ISceneLoadProgress
{
    public EngineSceneLoad(SceneLoadOperation operation) => Operation = operation;

    public SceneLoadOperation Operation { get; }
    public float Progress => Operation.Progress;
    public bool IsDone => Operation.IsDone;

    /// <summary>
    /// Additive mode keeps the scenes already open beside the new one.
    /// </summary>
    public static ISceneLoadProgress LoadAdditive(string sceneName) =>
        new EngineSceneLoad(SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive));
}
