using Orbisvale.Engine;

namespace Orbisvale.Engine.Tests;

/// <summary>
/// A behaviour that writes every hook it receives into a journal, as "Label.Hook". The journal and label
/// default to <see cref="CurrentJournal"/> and the object's name, so that even a runtime Awake is recorded.
/// </summary>
public class HookRecorder : Behaviour
{
    [ThreadStatic] public static List<string>? CurrentJournal;

    [NonSerialized] public List<string>? Journal = CurrentJournal;
    public string? Label;

    private void Log(string hook) => Journal?.Add($"{Label ?? Name}.{hook}");

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log("Start");
    protected override void Update() => Log("Update");
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
    protected override void OnApplicationQuit() => Log("OnApplicationQuit");
}
