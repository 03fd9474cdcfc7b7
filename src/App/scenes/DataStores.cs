using Orbisvale.Engine;

/// <summary>
/// Puts the stores into the scene being built, with their editor data from the assets: the contacts
/// store, the profile with the points, the costs and the rewards calendar on one object that survives
/// scene loads, and the text character registry (which belongs to the main scene) on another.
/// Create the rewards panel and the points counters before calling this: the calendar may open the
/// panel as soon as it wakes.
/// </summary>
public static class DataStores
{
    public sealed record Created(
        DataManager Contacts,
        UserDataManager Profile,
        InteractionsCostManager Costs,
        DailyRewardsDataManager Rewards,
        NPCTextManager TextCharacters);

    public static Created Build(ContactsDataScriptable contacts, ChatPointsSettings economy,
        IPointsCounter? contactsCounter = null, IPointsCounter? chatCounter = null, Transform? registryParent = null)
    {
        var stores = new SceneObject("Stores");
        var data = stores.AddComponent<DataManager>();
        data._baseData = contacts;
        var profile = stores.AddComponent<UserDataManager>();
        economy.ApplyTo(profile);
        profile.interactionPointsUIContacts = contactsCounter;
        profile.interactionPointsUIChat = chatCounter;
        var costs = stores.AddComponent<InteractionsCostManager>();
        economy.ApplyTo(costs);
        var rewards = stores.AddComponent<DailyRewardsDataManager>();

        var registryObject = new SceneObject("Text Characters");
        if (registryParent is not null)
            registryObject.Transform.SetParent(registryParent, worldPositionStays: false);
        var registry = registryObject.AddComponent<NPCTextManager>();
        return new Created(data, profile, costs, rewards, registry);
    }
}
