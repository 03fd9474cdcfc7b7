using Orbisvale.Engine;
using Orbisvale.Engine.Timing;

/// <summary>The three point costs; their values are editor data (assets/Resources/Data/ChatPoints.json).</summary>
public class InteractionsCostManager : Behaviour
{
    private static InteractionsCostManager? instance;

    // Each run of the engine (a host) starts without one.
    static InteractionsCostManager() => EngineLoop.EngineReset += () => instance = null;

    public int TextMessageCost;
    public int RecordAudioCost;
    public int UnlockAudioCost;

    public static InteractionsCostManager? Instance => EngineObject.IsAlive(instance) ? instance : null;

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
