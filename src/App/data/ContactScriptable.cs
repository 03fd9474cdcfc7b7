using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>One character of the contacts data asset.</summary>
[Serializable]
public class ContactScriptable
{
    /// <summary>Display name: the key of the contact in the store, the contacts list and the chat header.</summary>
    public string ContactName = string.Empty;
    public Sprite? ProfilePicture;
    /// <summary>The conversation service's character id; the key in the text character registry.</summary>
    public string QuorinID = string.Empty;
    /// <summary>The entry's position in the asset; also the index of the character's bodies.</summary>
    public int auxIndex;
    /// <summary>The template object that carries the contact's text character controller.</summary>
    public SceneObject? QuorinTxtTemplate;
}
