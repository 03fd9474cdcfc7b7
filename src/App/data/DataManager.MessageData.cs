public partial class DataManager
{
    /// <summary>One stored message. Field order is the order of the keys in contacts_saved.json.</summary>
    [Serializable]
    public class MessageData
    {
        public string MessageContent;
        public string MessageDate;
        public bool IsAudio;
        public bool IsPicture;
        public bool IsVideoMessage;
        public string? AudioID;
        public string? PictureID;
        public string? VideoID;
        public bool MessageFromPlayer;
        public bool Locked;
        /// <summary>
        /// The user's message never reached the service; the chat offers to send it again. Written to the
        /// file only when true, as an extra key that readers of the older layout ignore.
        /// </summary>
        public bool Undelivered;

        public MessageData(string? content, string? date, bool isAudio, bool isPicture, bool isVideoMessage,
            string? audioID, string? pictureID, string? videoID, bool fromPlayer, bool lockedContent)
        {
            // The file has no null strings; keeping none out of memory too spares every reader a check.
            MessageContent = content ?? string.Empty;
            MessageDate = date ?? string.Empty;
            IsAudio = isAudio;
            IsPicture = isPicture;
            IsVideoMessage = isVideoMessage;
            AudioID = audioID;
            PictureID = pictureID;
            VideoID = videoID;
            MessageFromPlayer = fromPlayer;
            Locked = lockedContent;
        }

        public MessageData(MessageData data)
            : this(data.MessageContent, data.MessageDate, data.IsAudio, data.IsPicture, data.IsVideoMessage,
                data.AudioID, data.PictureID, data.VideoID, data.MessageFromPlayer, data.Locked)
        {
            Undelivered = data.Undelivered;
        }
    }
}
