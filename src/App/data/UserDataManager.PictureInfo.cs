public partial class UserDataManager
{
    /// <summary>A picture the user has received; <see cref="BlurRemoved"/> once it is unlocked.</summary>
    [Serializable]
    public class PictureInfo
    {
        public string? PictureID;
        public bool BlurRemoved;

        public PictureInfo(string? pictureID, bool blurRemoved)
        {
            PictureID = pictureID;
            BlurRemoved = blurRemoved;
        }
    }
}
