namespace Orbisvale.Engine.Content;

/// <summary>One registered loader: <see cref="Read"/> on a worker thread, <see cref="Build"/> on the main thread.</summary>
internal sealed record ContentLoader(Func<string, object> Read, Func<object, SceneObject> Build);
