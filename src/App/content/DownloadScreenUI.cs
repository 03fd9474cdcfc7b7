using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>
/// The start-up download screen: how much is missing, the accept button, a connection warning, a spinning
/// icon and the percent while it downloads. "Later" closes it; the bodies then come one by one when used.
/// </summary>
public class DownloadScreenUI : Behaviour
{
    public Text? percentageReadout;
    public Image? loadingIcon;
    public float speedRotation = 180f;
    public Button? acceptBtn;
    public SceneObject? internetConnectionWarning;
    public int downloadProgress;
    public DownloadFetchablesAtStart? startDownload;
    internal Button? _laterButton;
    internal Text? _sizeReadout;
    internal Text? _failureReadout;

    protected override void Start()
    {
        InteractableButton(false);
        downloadProgress = 0;
        startDownload = FindFirstObjectByType<DownloadFetchablesAtStart>();
        acceptBtn?.onClick.AddListener(() =>
        {
            if (IsAlive(internetConnectionWarning)) internetConnectionWarning.SetActive(false);
            if (_failureReadout is not null) _failureReadout.text = "";
            _ = startDownload?.DownloadAssets();
        });
        _laterButton?.onClick.AddListener(DeactivateScreen);
    }

    protected override void Update()
    {
        if (IsAlive(loadingIcon))
            loadingIcon.Transform.Rotate(0, 0, -speedRotation * Orbisvale.Engine.Timing.GameTime.DeltaTime);
        if (startDownload is null) return;
        downloadProgress = startDownload.progress;
        if (percentageReadout is not null) percentageReadout.text = downloadProgress + "%";
        if (_sizeReadout is not null && startDownload.missingMegabytes > 0)
            _sizeReadout.text = $"The characters' 3D bodies: {startDownload.missingMegabytes:0.0} MB to download.";
    }

    public void DeactivateScreen() => SceneObject.SetActive(false);

    public void InteractableButton(bool interactable)
    {
        if (acceptBtn is not null) acceptBtn.Interactable = interactable;
    }

    /// <summary>Shows why the check or the download failed; the accept button stays so the user can try again.</summary>
    public void ShowFailure(string message)
    {
        if (_failureReadout is not null) _failureReadout.text = message;
        InteractableButton(true);
    }
}
