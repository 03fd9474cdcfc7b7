[Serializable]
public class ContactsDataScriptable
{
    public List<ContactScriptable> contacts = new();
}
