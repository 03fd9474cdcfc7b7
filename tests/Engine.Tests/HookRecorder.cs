using Orbisvale.Engine;

namespace Orbisvale.Engine.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class HookRecorder : Behaviour
{
    public List<string>? Journal;
    public string Label = "";
    public Action<HookRecorder>? OnAwakeDo;

    private void Log(string hook) => Journal?.Add($"{Label}.{hook}");

    protected override void Awake() { Log("Awake"); OnAwakeDo?.Invoke(this); }
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log("Start");
    protected override void Update() => Log("Update");
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
    protected override void OnApplicationQuit() => Log("OnApplicationQuit");
}
