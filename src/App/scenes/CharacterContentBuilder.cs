/*
 * Builds the interface and the spawner through which character bodies are fetched and put on show.
 * AddTo is the way in: it loads the content keys once, hands them to the spawner, links spawner
 * and chat in both directions, then hangs the overlays on the canvas. The two private builders
 * only create objects and store them in the fields of LoadingPanel, DownloadProgress and
 * DownloadScreenUI; no click handler is attached here, so a button or label left unassigned is out
 * of those components' reach. The loading overlay starts hidden, while the download screen starts
 * visible if a content catalogue is configured.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// The characters' bodies in "Demo Scene": the spawning component with its container, the loading overlay
/// (bar, percent, status line; on failure the reason with Retry and Back) and the start-up download screen.
/// The content keys come from the data asset Data/CharacterContent, one per contact index.
/// </summary>
public static class CharacterContentBuilder
{
    /// <summary>
    /// Returns the spawner so that the caller can keep driving it. The loading panel is built in
    /// every case; withDownloadScreen adds only the start-up offer.
    /// </summary>
    public static InstantiateFormFetchable AddTo(Transform canvasRoot, ChatManager chat, bool withDownloadScreen)
    {
        var data = CharacterContentData.Load();
        // Made without a parent, so the bodies' container stands in the world at the origin and
        // not under the canvas.
        var container = new SceneObject("Character Container");
        container.Transform.Position = Vector3.Zero;
        var fetchable = new SceneObject("Character Spawner").AddComponent<InstantiateFormFetchable>();
        fetchable.characterContainer = container;
        // Select keeps the order, so position i in each list is key i of its array; reordering the
        // keys in the data changes which body an index gets. An empty array gives an empty list,
        // and Chat does not fall back to VideoCall here as it does in the room.
        fetchable.assetReferences = data.Chat.Select(k => new ContentReference(k)).ToList();
        fetchable.videocallAssetReferences = data.VideoCall.Select(k => new ContentReference(k)).ToList();
        chat.instFromFetchable = fetchable;
        // The way back from a load that was given up: the spawner raises the event and the chat
        // does the leaving, so the spawner needs no reference to the chat.
        fetchable.LoadAbandoned += () => chat.LeaveAfterFailedLoad();

        if (withDownloadScreen) BuildDownloadScreen(canvasRoot, data.Label);
        BuildLoadingPanel(canvasRoot);
        return fetchable;
    }

    private static void BuildLoadingPanel(Transform parent)
    {
        // The component sits on an object of its own beside the overlay, not on it, so hiding the
        // overlay does not deactivate the component that has to show it again.
        var holder = new SceneObject("Loading Panel", parent).AddComponent<LoadingPanel>();
        var overlay = UIFactory.CreateImage("Loading Overlay", parent, new Color(0.03f, 0.04f, 0.06f, 0.82f));
        overlay.RectTransform.Stretch();
        // Over the whole room, in a wide window too (the ball beside the column included).
        overlay.SceneObject.AddComponent<WindowWideBand>();
        holder.m_LoadingPanel = overlay.SceneObject;

        var card = UIFactory.CreateImage("Loading Card", overlay.Transform, UITheme.Surface, UITheme.CornerRadius);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 520), Vector2.Zero);

        // This group and the failure group both stretch over the whole card, so only one of them
        // should be active at a time.
        var progressGroup = UIFactory.CreateRect("Progress Group", card.Transform).Stretch();
        holder._progressGroup = progressGroup.SceneObject;
        var status = UIFactory.CreateText("Loading Status", progressGroup, "Loading", UITheme.BodySize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        status.RectTransform.TopBar(90, 90);
        var barBack = UIFactory.CreateImage("Download Bar Background", progressGroup, UITheme.SurfaceRaised, 18);
        // The corner radius of 18 is half the height of 36, which makes the ends fully round; the
        // bar inside uses the same radius to match.
        barBack.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(680, 36), new Vector2(0, -20));
        var bar = UIFactory.CreateImage("Download Bar", barBack.Transform, UITheme.Accent, 18);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // A filled image shows only this share of its width, from 0 to 1, so it starts empty in
        // step with the "0%" label.
        bar.FillAmount = 0;
        bar.RectTransform.Stretch();
        var percent = UIFactory.CreateText("Download Percent", progressGroup, "0%", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        percent.FontStyle = FontStyle.Bold;
        percent.RectTransform.TopBar(96, 330);
        // Where window tests look for the panel, the bar and the percent.
        card.SceneObject.AddComponent<ProbeMark>();
        barBack.SceneObject.AddComponent<ProbeMark>();
        percent.SceneObject.AddComponent<ProbeMark>();
        var progress = progressGroup.SceneObject.AddComponent<DownloadProgress>();
        progress.downloadBar = bar;
        progress.downloadBarBckg = barBack;
        progress.percentageCompleted = percent;
        progress.loadingText = status;
        progress.downloadingMessage = "Downloading the character…";
        progress.loadingMessage = "Loading the character…";

        var failure = UIFactory.CreateRect("Failure Group", card.Transform).Stretch();
        holder._failureGroup = failure.SceneObject;
        var message = UIFactory.CreateText("Failure Message", failure, "", UITheme.SmallSize, AppTheme.Warning, TextAnchor.MiddleCenter);
        // The last margin is larger than the others by one control height and one unit, which
        // keeps a long reason clear of the two buttons.
        message.RectTransform.Stretch(UITheme.Unit * 2, UITheme.Unit * 2, UITheme.Unit * 2, UITheme.ControlHeight + UITheme.Unit * 3);
        holder._failureText = message;
        var retry = UIFactory.CreateButton("Retry Button", failure, "Retry");
        // Retry and Back sit 190 either side of the middle: 380 between centres, less the width of
        // 340, leaves a gap of 40.
        retry.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(340, UITheme.ControlHeight), new Vector2(190, UITheme.Unit * 2));
        holder._retryButton = retry;
        var back = UIFactory.CreateButton("Loading Back Button", failure, "Back", UITheme.SurfaceRaised, UITheme.TextPrimary);
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(340, UITheme.ControlHeight), new Vector2(-190, UITheme.Unit * 2));
        holder._backButton = back;
        // Both are switched off, so turning on the overlay alone brings up the progress group with
        // the failure group still hidden.
        failure.SceneObject.SetActive(false);
        overlay.SceneObject.SetActive(false);
    }

    private static void BuildDownloadScreen(Transform parent, string label)
    {
        var screen = UIFactory.CreateImage("Download Screen", parent, UITheme.Background);
        screen.RectTransform.Stretch();
        // Both components live on the screen's own object, so deactivating the screen at the end
        // of this method takes them with it.
        var ui = screen.SceneObject.AddComponent<DownloadScreenUI>();
        var start = screen.SceneObject.AddComponent<DownloadFetchablesAtStart>();
        start.charactersLabel = label;

        var title = UIFactory.CreateText("Download Title", screen.Transform, "Meet your companions in 3D", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopBar(110, 420);
        var size = UIFactory.CreateText("Download Size", screen.Transform, "Checking what is missing…", UITheme.BodySize, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        size.RectTransform.TopBar(150, 560);
        ui._sizeReadout = size;

        var icon = UIFactory.CreateImage("Loading Icon", screen.Transform, UITheme.Accent, 0);
        // The splash's ring of dots, turned: a cut square turning looked broken.
        if (UIFactory.LoadSprite(Path.Combine(Orbisvale.Engine.Platform.Resources.AssetsRoot, "Resources", "Shell/Loading/frame_00.png")) is { } ring)
        {
            icon.Sprite = ring;
            icon.PreserveAspect = true;
        }
        else
        {
            // Reached when LoadSprite returns null. Three quarters of a turn are filled, as the
            // missing quarter is what makes a rotation visible.
            icon.Type = ImageType.Filled;
            icon.FillMethod = FillMethod.Radial360;
            icon.FillAmount = 0.75f;
        }
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 80));
        icon.RaycastTarget = false;
        ui.loadingIcon = icon;
        var percent = UIFactory.CreateText("Download Screen Percent", screen.Transform, "0%", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 100), new Vector2(0, -100));
        ui.percentageReadout = percent;

        var warning = UIFactory.CreateText("Connection Warning", screen.Transform,
            "A Wi-Fi connection is best: the bodies are downloaded once and kept on this device.", UITheme.SmallSize, AppTheme.Warning, TextAnchor.MiddleCenter);
        warning.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, -260));
        // The warning is handed over as an object to show or hide, the failure below as a text to
        // write into. Their centres are 180 apart, half of 160 plus half of 200, so the two boxes
        // meet without overlapping; a taller one needs a new offset.
        ui.internetConnectionWarning = warning.SceneObject;
        var failure = UIFactory.CreateText("Download Failure", screen.Transform, "", UITheme.SmallSize, AppTheme.Warning, TextAnchor.MiddleCenter);
        failure.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200), new Vector2(0, -440));
        ui._failureReadout = failure;

        var accept = UIFactory.CreateButton("Download Button", screen.Transform, "Download");
        accept.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(720, UITheme.ControlHeight), new Vector2(0, UITheme.Unit * 14));
        ui.acceptBtn = accept;
        var later = UIFactory.CreateButton("Later Button", screen.Transform, "Later", UITheme.SurfaceRaised, UITheme.TextPrimary);
        later.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(720, UITheme.ControlHeight), new Vector2(0, UITheme.Unit * 7));
        ui._laterButton = later;
        // The offer covers the contacts: Tab stays on its two buttons (not the Room button behind it), Esc is Later.
        var focus = screen.SceneObject.AddComponent<ModalFocus>();
        // Escape is given the same button as the pointer uses, so both ways of declining share one
        // path.
        focus._escapeButton = later;
        // Without a content catalogue there is nothing to offer.
        if (!ContentDelivery.IsConfigured) screen.SceneObject.SetActive(false);
    }
}
