/*
 * Builds the complete set of stores from the shipped contact asset and economy settings, checks
 * that each one is reachable through its static instance and holds the shipped values, and then
 * loads another scene to see which of them remain.
 */
using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Data;

public class DataStoresTests : HeadlessTest
{
    [Fact]
    public void The_stores_come_up_with_the_shipped_data_and_survive_a_scene_change()
    {
        DataStores.Created? stores = null;
        var economy = ChatPointsSettings.Load();
        LoadScene(() => stores = DataStores.Build(ContactsDataScriptable.Load(), economy));

        Assert.Same(stores!.Contacts, DataManager.instance);
        Assert.Same(stores.Profile, UserDataManager.Instance);
        Assert.Same(stores.Costs, InteractionsCostManager.Instance);
        Assert.Same(stores.Rewards, DailyRewardsDataManager.Instance);
        Assert.Same(stores.TextCharacters, NPCTextManager.instance);
        Assert.Equal(["Mia", "Alex", "Noah", "Luna"], stores.Contacts.ListOfContacts.Contacts.Select(c => c.ContactName));
        Assert.Equal(economy.InitialInteractionPoints, stores.Profile.currentInteractionPoints);
        Assert.Equal(economy.TextMessageCost, stores.Costs.TextMessageCost);
        Assert.True(File.Exists(PathOf(UserDataManager.FileName)));
        Assert.True(File.Exists(PathOf(DailyRewardsDataManager.FileName)));

        // Loading a scene that holds one unrelated object removes whatever belongs to the previous
        // scene. The contact and profile stores must stay the same objects, while the text
        // registry's static instance must be cleared.
        LoadScene(() => _ = new SceneObject("Elsewhere"));
        Host.Step();
        Assert.Same(stores.Contacts, DataManager.instance);
        Assert.Same(stores.Profile, UserDataManager.Instance);
        Assert.Null(NPCTextManager.instance); // the registry belongs to the main scene
    }
}
