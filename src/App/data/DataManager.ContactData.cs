public partial class DataManager
{
    /// <summary>A contact with its history, oldest message first.</summary>
    [Serializable]
    public class ContactData
    {
        public string ContactName;
        public string? LastMessage;
        public string? LastMessageDate;
        public List<MessageData> AllMessages;

        public ContactData(string name, string? message, string? date)
        {
            ContactName = name;
            LastMessage = message;
            LastMessageDate = date;
            AllMessages = new List<MessageData>();
        }

        /// <summary>Takes over the other record's message list itself, not a copy of it.</summary>
        public ContactData(ContactData data)
        {
            ContactName = data.ContactName;
            LastMessage = data.LastMessage;
            LastMessageDate = data.LastMessageDate;
            AllMessages = data.AllMessages;
        }
    }
}
