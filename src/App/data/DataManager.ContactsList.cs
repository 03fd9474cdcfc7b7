public partial class DataManager
{
    /// <summary>The saved and loaded root of contacts_saved.json.</summary>
    [Serializable]
    public class ContactsList
    {
        public List<ContactData> Contacts = new();
    }
}
