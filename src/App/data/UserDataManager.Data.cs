public partial class UserDataManager
{
    /// <summary>The profile record: the content of the file user_data.</summary>
    [Serializable]
    public class Data
    {
        public int OwnedPoints;
        public string? BuildVersion;
        public List<PictureInfo> ObtainedPictures;

        public Data(int ownedPoints, string? buildVersion)
        {
            OwnedPoints = ownedPoints;
            BuildVersion = buildVersion;
            ObtainedPictures = new List<PictureInfo>();
        }

        /// <summary>Takes over the other record's picture list itself.</summary>
        public Data(Data data)
        {
            OwnedPoints = data.OwnedPoints;
            BuildVersion = data.BuildVersion;
            ObtainedPictures = data.ObtainedPictures;
        }
    }
}
