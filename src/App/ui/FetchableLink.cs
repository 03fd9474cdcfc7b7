using Orbisvale.Engine;

/// <summary>
/// Reaches the character download and spawning component when the app has one. That component comes
/// later; until it exists in the scene every call here does nothing, and the rows hide what needs it.
/// Looked up by name so that this code runs unchanged once the component is added.
/// </summary>
public static class FetchableLink
{
    public const string ComponentName = "InstantiateFormFetchable";

    /// <summary>The scene's spawning component, or null.</summary>
    public static Behaviour? Find()
    {
        foreach (var b in EngineObject.FindObjectsByType<Behaviour>(includeInactive: true))
            if (b.GetType().Name == ComponentName && EngineObject.IsAlive(b))
                return b;
        return null;
    }

    public static void SpawnCharacter(Behaviour? fetchable, int index) => Call(fetchable, "SpawnCharacter", index);

    public static void SpawnVideocallCharacter(Behaviour? fetchable, int index) => Call(fetchable, "SpawnVideocallCharacter", index);

    private static void Call(Behaviour? fetchable, string method, int index)
    {
        if (!EngineObject.IsAlive(fetchable)) return;
        var m = fetchable.GetType().GetMethod(method, [typeof(int)]);
        m?.Invoke(fetchable, [index]);
    }
}
