/*
 * Gives other code one shared set of point costs through a static accessor: Awake claims the
 * single slot, OnDestroy releases it.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;

/// <summary>The three point costs; their values are editor data (assets/Resources/Data/ChatPoints.json).</summary>
public class InteractionsCostManager : Behaviour
{
    public int TextMessageCost;
    public int RecordAudioCost;
    public int UnlockAudioCost;

    public static InteractionsCostManager? Instance => SingleInstance<InteractionsCostManager>.Current;

    protected override void Awake()
    {
        if (!SingleInstance<InteractionsCostManager>.Claim(this))
        {
            // A refused duplicate removes only this component, not its scene object, and returns
            // before DontDestroyOnLoad.
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        SingleInstance<InteractionsCostManager>.Release(this);
    }
}
