/*
 * Polls the progress number of InstantiateFormFetchable in Update and copies it to the percent
 * text and the bar's fill. Enabling the overlay puts it back to 0 with bar and percent hidden.
 * InstantiateFormFetchable calls SetBarStatus once its size query ends, with true only when there
 * is something to download.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>The bar, the percent and the status line of the loading overlay.</summary>
public class DownloadProgress : Behaviour
{
    public int downloadProgress;
    public InstantiateFormFetchable? fetchableInstantiator;
    public Image? downloadBar;
    public Image? downloadBarBckg;
    public Text? percentageCompleted;
    public Text? loadingText;
    public string downloadingMessage = "Downloading";
    public string loadingMessage = "Loading";

    protected override void OnEnable()
    {
        downloadProgress = 0;
        if (percentageCompleted is not null) percentageCompleted.text = "0%";
        if (downloadBar is not null) downloadBar.FillAmount = 0;
        SetBarStatus(false);
    }

    protected override void Start() => fetchableInstantiator = FindFirstObjectByType<InstantiateFormFetchable>(includeInactive: true);

    protected override void Update()
    {
        if (fetchableInstantiator is null) return;
        downloadProgress = fetchableInstantiator.PROGRESS;
        if (percentageCompleted is not null) percentageCompleted.text = downloadProgress + "%";
        // Dividing by 100f keeps the fraction: 45 fills the bar to 0.45, where integer division
        // would give 0 until 100.
        if (downloadBar is not null) downloadBar.FillAmount = downloadProgress / 100f;
    }

    public void SetBarStatus(bool status)
    {
        // Written first and replaced at the end only when status is true, so a body that needs no
        // download reads as loading.
        if (loadingText is not null) loadingText.text = loadingMessage;
        if (IsAlive(downloadBarBckg)) downloadBarBckg.SceneObject.SetActive(status);
        if (IsAlive(downloadBar)) downloadBar.SceneObject.SetActive(status);
        if (IsAlive(percentageCompleted)) percentageCompleted.SceneObject.SetActive(status);
        if (status && loadingText is not null) loadingText.text = downloadingMessage;
    }
}
