using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;

/// <summary>
/// The chat-points balance and the profile record, saved to user_data (MS-NRBF) after every change.
/// Other parts check and spend through <see cref="CheckEnoughPoints"/> and <see cref="ModifyCurrentPoints"/>.
/// </summary>
public partial class UserDataManager : Behaviour
{
    public const string FileName = "user_data";

    /// <summary>Editor data: the balance of a new user.</summary>
    public int initialInteractionPoints;
    public int currentInteractionPoints;
    public string? buildVersion;
    /// <summary>Editor data: the counters of the contacts screen and of the chat screen.</summary>
    public IPointsCounter? interactionPointsUIContacts;
    public IPointsCounter? interactionPointsUIChat;
    public Data gameData = new(0, null);

    /// <summary>Raised after every change of the balance with the new balance and the change.</summary>
    public event Action<int, int>? BalanceChanged;

    /// <summary>Raised when a payment is refused, with the cost that could not be covered.</summary>
    public event Action<int>? PaymentRefused;

    public static UserDataManager? Instance => SingleInstance<UserDataManager>.Current;

    public int CurrentPoints => currentInteractionPoints;

    protected override void Awake()
    {
        if (!SingleInstance<UserDataManager>.Claim(this))
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Instance != this)
            return;
        buildVersion = AppInfo.Version;
        gameData = new Data(initialInteractionPoints, AppInfo.Version);
        LoadSerializedData();
    }

    protected override void OnDestroy()
    {
        SingleInstance<UserDataManager>.Release(this);
    }

    public string GetCurrentPath() => AppPaths.PersistentData;

    private string FilePath => Path.Combine(GetCurrentPath(), FileName);

    public bool CheckEnoughPoints(int cost)
    {
        if (currentInteractionPoints >= cost)
            return true;
        interactionPointsUIContacts?.NotEnoughPoints();
        interactionPointsUIChat?.NotEnoughPoints();
        PaymentRefused?.Invoke(cost);
        return false;
    }

    public void ModifyCurrentPoints(int addValue)
    {
        // Computed wide: a large reward must not wrap round into a negative balance that clamps to 0.
        long balance = (long)currentInteractionPoints + addValue;
        currentInteractionPoints = (int)Math.Clamp(balance, 0, int.MaxValue);
        ShowPoints(addValue);
        SaveSerializedData();
        BalanceChanged?.Invoke(currentInteractionPoints, addValue);
    }

    public void SaveSerializedData()
    {
        gameData.OwnedPoints = currentInteractionPoints;
        gameData.BuildVersion = buildVersion;
        StoreFile.Save(FilePath, FileName, UserDataFile.Serialize(gameData));
    }

    public void LoadSerializedData()
    {
        var path = FilePath;
        if (File.Exists(path))
        {
            Data? loaded = null;
            try
            {
                using var stream = File.OpenRead(path);
                loaded = UserDataFile.Read(stream);
            }
            catch (Exception e) // whatever went wrong, the file is kept aside rather than overwritten
            {
                StoreFile.KeepAside(path, FileName, e, "starting with the balance of a new user");
            }
            if (loaded is not null)
            {
                gameData = loaded;
                currentInteractionPoints = Math.Max(0, loaded.OwnedPoints);
                buildVersion = loaded.BuildVersion;
                EngineLog.Detail(NewVersion(loaded.BuildVersion) ? "Nueva Version!" : "Version Actual");
                EngineLog.Info("SAVED DATA LOADED");
                ShowPoints(0);
                return;
            }
        }
        currentInteractionPoints = initialInteractionPoints;
        gameData.BuildVersion = AppInfo.Version;
        SaveSerializedData();
        EngineLog.Detail("NOT SAVED DATA EXIST");
        ShowPoints(0);
    }

    public bool NewVersion(string? savedVersion) => IsNewerVersion(AppInfo.Version, savedVersion);

    /// <summary>
    /// True when some part of <paramref name="savedVersion"/> is smaller than the current one at the same
    /// position (only the common parts count; a larger part does not stop the comparison). A part that is
    /// not a whole number counts by its leading digits, 0 without any.
    /// </summary>
    internal static bool IsNewerVersion(string current, string? savedVersion)
    {
        if (savedVersion is null)
            return true;
        var now = current.Split('.');
        var saved = savedVersion.Split('.');
        for (int i = 0; i < now.Length && i < saved.Length; i++)
        {
            if (Part(saved[i]) < Part(now[i]))
                return true;
        }
        return false;
    }

    private static long Part(string s)
    {
        long value = 0;
        foreach (char c in s.AsSpan().Trim())
        {
            if (c is < '0' or > '9' || value > int.MaxValue)
                break;
            value = value * 10 + (c - '0');
        }
        return value;
    }

    public void ReceivedPicture(string pictureID)
    {
        if (CheckIfPictureWasReceived(pictureID))
            return;
        gameData.ObtainedPictures.Add(new PictureInfo(pictureID, false));
        SaveSerializedData();
    }

    public void PictureUnlocked(string pictureID)
    {
        var picture = gameData.ObtainedPictures.Find(p => string.Equals(p.PictureID, pictureID, StringComparison.Ordinal));
        if (picture is null)
            return;
        picture.BlurRemoved = true;
        SaveSerializedData();
    }

    public bool CheckIfPictureWasReceived(string pictureID) =>
        gameData.ObtainedPictures.Exists(p => string.Equals(p.PictureID, pictureID, StringComparison.Ordinal));

    private void ShowPoints(int addValue)
    {
        interactionPointsUIContacts?.SetCurrentPoints(currentInteractionPoints, addValue);
        interactionPointsUIChat?.SetCurrentPoints(currentInteractionPoints, addValue);
    }
}
