using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Scripts;

/// <summary>Opens a contact's chat and sends one message by itself: a scene to look at without a hand on the mouse.</summary>
public class AutoChat : Behaviour
{
    internal string _contactName = "";
    internal string _message = "";

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(0.2f);
        // Through the contact's row, as a click opens it.
        FindFirstObjectByType<ContactsList>()?.RowOf(_contactName)?._contactButton?.onClick.Invoke();
        yield return Wait.Seconds(0.3f);
        NPCTextManager.instance?.CURRENT_NPC?.CreateResponse(_message);
    }
}
