using System.Collections;

namespace Orbisvale.Engine.Tests;

/// <summary>A bare behaviour to start routines and schedules on.</summary>
public sealed class Probe : Behaviour
{
    public Action? OnUpdate;
    public Action? OnLateUpdate;
    public Action? OnFixedUpdate;
    public Action? OnStart;

    protected override void Start() => OnStart?.Invoke();
    protected override void Update() => OnUpdate?.Invoke();
    protected override void LateUpdate() => OnLateUpdate?.Invoke();
    protected override void FixedUpdate() => OnFixedUpdate?.Invoke();

    public static Probe Create(string name = "probe") => new SceneObject(name).AddComponent<Probe>();

    /// <summary>Runs <paramref name="body"/> as a routine; handy for lambdas.</summary>
    public static IEnumerator Steps(params Func<object?>[] steps)
    {
        foreach (var s in steps) yield return s();
    }
}
