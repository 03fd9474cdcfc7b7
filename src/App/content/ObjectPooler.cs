using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;

/// <summary>
/// Keeps a queue of ready, hidden copies per tag and hands them out under a parent; copies come back
/// through <see cref="Enqueue"/> and are never destroyed. An empty queue grows by one copy at a time.
/// </summary>
public class ObjectPooler : Behaviour
{
    /// <summary>Editor data: one pool per tag; tags are unique.</summary>
    public List<Pool> Pools = new();

    public Dictionary<string, Queue<SceneObject>> PoolDictionary = new(StringComparer.Ordinal);

    // The frame in which each tag last wrote its growth line: a burst of growth (a page of bubbles
    // made in one frame) writes it once, not once per copy.
    private readonly Dictionary<string, int> _grewInFrame = new(StringComparer.Ordinal);

    public static ObjectPooler? Instance => SingleInstance<ObjectPooler>.Current;

    protected override void Awake()
    {
        // The last one created wins.
        SingleInstance<ObjectPooler>.Take(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance<ObjectPooler>.Release(this);
    }

    protected override void Start()
    {
        PoolDictionary = new Dictionary<string, Queue<SceneObject>>(StringComparer.Ordinal);
        foreach (var pool in Pools)
        {
            var group = GroupObject(pool.Tag);
            var queue = new Queue<SceneObject>(Math.Max(0, pool.Size));
            for (int i = 0; i < pool.Size; i++)
                queue.Enqueue(MakeCopy(pool, group));
            PoolDictionary[pool.Tag] = queue;
        }
    }

    public SceneObject? SpawnFromPoolToParent(Transform parent, string tag)
    {
        if (!PoolDictionary.TryGetValue(tag, out var queue))
        {
            EngineLog.Warning("No existe pool con el tag: " + tag);
            return null;
        }
        if (queue.Count == 0)
        {
            foreach (var pool in Pools)
            {
                var group = GroupObject(pool.Tag);
                if (string.Equals(pool.Tag, tag, StringComparison.Ordinal))
                {
                    queue.Enqueue(MakeCopy(pool, group));
                    if (!_grewInFrame.TryGetValue(tag, out var frame) || frame != GameTime.FrameCount)
                        EngineLog.Detail("se creo un nuevo template");
                    _grewInFrame[tag] = GameTime.FrameCount;
                    break;
                }
            }
            if (queue.Count == 0)
                return null;
        }
        var copy = queue.Dequeue();
        copy.SetActive(true);
        copy.Transform.SetParent(parent, worldPositionStays: false);
        // A copy comes back with the place and scale it had on screen, re-expressed under its group; left
        // as they are, every visit would shrink or move it a little more. Each use starts as the template.
        if (TemplateOf(tag) is { } template)
            CopyLocalLayout(template.Transform, copy.Transform);
        return copy;
    }

    public void Enqueue(string tag, SceneObject toEnqueue)
    {
        var group = GroupObject(tag);
        toEnqueue.Transform.SetParent(group, worldPositionStays: true);
        toEnqueue.SetActive(false);
        if (!PoolDictionary.TryGetValue(tag, out var queue))
            PoolDictionary[tag] = queue = new Queue<SceneObject>();
        queue.Enqueue(toEnqueue);
    }

    private SceneObject? TemplateOf(string tag)
    {
        foreach (var pool in Pools)
            if (string.Equals(pool.Tag, tag, StringComparison.Ordinal))
                return pool.Template;
        return null;
    }

    private static void CopyLocalLayout(Transform from, Transform to)
    {
        if (from is RectTransform f && to is RectTransform t)
        {
            t.AnchorMin = f.AnchorMin;
            t.AnchorMax = f.AnchorMax;
            t.Pivot = f.Pivot;
            t.SizeDelta = f.SizeDelta;
            t.AnchoredPosition3D = f.AnchoredPosition3D;
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private Transform GroupObject(string tag)
    {
        foreach (var child in Transform.Children)
        {
            if (string.Equals(child.SceneObject.Name, tag, StringComparison.Ordinal))
                return child;
        }
        // Under a UI pooler the group is laid out like its bubbles: give it the same kind of transform.
        var group = Transform is RectTransform ? SceneObject.Create<RectTransform>(tag) : new SceneObject(tag);
        group.Transform.SetParent(Transform, worldPositionStays: true);
        return group.Transform;
    }

    private static SceneObject MakeCopy(Pool pool, Transform group)
    {
        var copy = Instantiate(pool.Template ?? throw new InvalidOperationException($"pool {pool.Tag} has no template"), group);
        copy.SetActive(false);
        return copy;
    }
}
