using Orbisvale.Engine;

/// <summary>One kind of pooled object: its tag, the template it copies and how many copies are made at start.</summary>
[Serializable]
public class Pool
{
    public string Tag = string.Empty;
    public SceneObject? Template;
    public int Size;

    public Pool()
    {
    }

    public Pool(string tag, SceneObject template, int size)
    {
        Tag = tag;
        Template = template;
        Size = size;
    }
}
