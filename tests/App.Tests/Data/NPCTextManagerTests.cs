using Orbisvale.Engine;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Data;

public class NPCTextManagerTests : HeadlessTest
{
    private sealed class Input : Behaviour, IQuorinTextInput
    {
        public QuorinTextNpc? TargetNpc { get; set; }
    }

    /// <summary>
    /// Counts calls to SetEventHandlers, so a test can tell whether reopening a contact subscribes
    /// a second time. It is inactive once awake, yet the registry must still hold it in typInfo.
    /// </summary>
    private sealed class Indicator : Behaviour, ITypingIndicator
    {
        public int Subscriptions;
        protected override void Awake() => SceneObject.SetActive(false); // the indicator hides itself
        public void SetEventHandlers() => Subscriptions++;
    }

    private NPCTextManager? _registry;
    private Input? _input;
    private Indicator? _indicator;
    private ContactsDataScriptable? _asset;

    private NPCTextManager Scene()
    {
        LoadScene(() =>
        {
            _asset = ContactsDataScriptable.Load();
            _indicator = new SceneObject("Typing").AddComponent<Indicator>();
            _registry = new SceneObject("Registry").AddComponent<NPCTextManager>();
            _input = new SceneObject("Input").AddComponent<Input>();
        });
        return _registry!;
    }

    [Fact]
    public void Opening_a_contact_twice_reactivates_the_same_controller()
    {
        var registry = Scene();
        Assert.Same(_indicator, registry.typInfo);
        Assert.Same(_input, registry.inputQuorin);

        var alex = _asset!.contacts[1];
        var first = registry.OpenContact(alex)!;
        Host.Step();
        Assert.Same(first, registry.CURRENT_NPC);
        Assert.Same(first, _input!.TargetNpc);
        Assert.Same(registry.Transform, first.Transform.Parent);
        Assert.Equal("alex-2b9c", first.characterId);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, _indicator!.Subscriptions);

        registry.DeactivateNPC("alex-2b9c");
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Null(registry.CURRENT_NPC);
        // Deactivating clears the registry's current controller but leaves the input's target, so
        // the two may disagree until the next contact is opened.
        Assert.Same(first, _input.TargetNpc); // the input keeps its target

        var again = registry.OpenContact(alex);
        Assert.Same(first, again);
        Assert.True(first.SceneObject.ActiveSelf);
        // One child and one dictionary entry after two openings show that the controller was
        // reused, not created again.
        Assert.Equal(1, registry.Transform.ChildCount);
        Assert.Single(registry.NPCDictionary);
        Assert.Equal(1, _indicator.Subscriptions);
    }

    [Fact]
    public void Each_contact_gets_its_own_controller()
    {
        var registry = Scene();
        var mia = registry.OpenContact(_asset!.contacts[0])!;
        registry.DeactivateNPC("mia-7f3a");
        var luna = registry.OpenContact(_asset.contacts[3])!;
        Assert.NotSame(mia, luna);
        Assert.True(registry.ContainsKey("mia-7f3a") && registry.ContainsKey("luna-8c4f"));
        Assert.False(registry.ContainsKey("MIA-7F3A"));
        Assert.Same(luna, _input!.TargetNpc);
        Assert.False(mia.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Registering_an_id_twice_keeps_the_first_controller()
    {
        var registry = Scene();
        var first = registry.OpenContact(_asset!.contacts[0])!;
        // Instantiating the template directly bypasses OpenContact, giving a second controller for
        // an id that is already registered. The registry must keep the first one both in the
        // dictionary and as current.
        var stray = EngineObject.Instantiate(_asset.contacts[0].QuorinTxtTemplate!, registry.Transform).GetComponent<QuorinTextNpc>()!;
        registry.SetCurrentNPCAndAddToDict("mia-7f3a", stray);
        Assert.Same(first, registry.NPCDictionary["mia-7f3a"]);
        Assert.Same(first, registry.CURRENT_NPC);
    }

    [Fact]
    public void A_second_registry_removes_itself()
    {
        var registry = Scene();
        NPCTextManager? second = null;
        SceneManager.Register("Extra", _ => second = new SceneObject("Registry 2").AddComponent<NPCTextManager>());
        // Additive loading keeps the first scene and its registry in place; a normal load would
        // remove it, leaving nothing for the second to clash with.
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        Host.RunFor(0.2f);
        Assert.Same(registry, NPCTextManager.instance);
        Assert.False(EngineObject.IsAlive(second?.SceneObject));
    }
}
