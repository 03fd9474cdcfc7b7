/*
 * Puts together the welcome screen as a canvas of its own and returns the IntroPanelUI component
 * that runs it. Build goes in one pass: canvas and backdrop first, since the rest hangs from the
 * canvas root, then faces, title, text rows and the close button. That button ends up with both
 * ModalFocus and IntroPanelUI, and the canvas group goes to IntroPanelUI with the fade time.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>Builds the intro panel: a welcome screen over the contacts list with the characters' faces,
/// a few lines on how chat points work and one button that closes it.</summary>
public static class IntroPanelBuilder
{
    /// <summary>
    /// Higher than the rewards panel's 40, so the intro lies on top when both are open, and lower
    /// than the splash's 1000.
    /// </summary>
    public const int SortingOrder = 50;
    public const string PanelName = "Intro Panel";

    public static IntroPanelUI Build(IntroSettings settings, IReadOnlyList<Sprite?> portraits)
    {
        var canvas = UIFactory.CreateOverlayCanvas(PanelName, SortingOrder, AppTheme.MaxAspect);
        var root = canvas.RectTransform;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        UIFactory.CreateImage("Backdrop", root, UITheme.Background).RectTransform.Stretch();

        const float face = 192f, overlap = 48f;
        // At least 1, because an empty list would give 0 * 192 + 48 = 48 as the row width.
        int count = Math.Max(1, portraits.Count);
        // Neighbours share 48 units: five faces take 5 * 192 - 4 * 48 = 768.
        float rowWidth = count * face - (count - 1) * overlap;
        var faces = UIFactory.CreateRect("Faces", root).Place(new Vector2(0.5f, 0.5f), new Vector2(rowWidth, face), new Vector2(0, 528));
        for (int i = 0; i < portraits.Count; i++)
        {
            // A ring in the backdrop colour separates the overlapping faces.
            var ring = UIFactory.CreateImage("Face Ring " + (i + 1), faces, UITheme.Background, face / 2f + 9f, raycastTarget: false);
            // The ring is 9 wider than the face on each side, so it starts 9 further left. For i =
            // 1 it starts at 135 and the inset picture at 144, which is 48 before face 0 ends at
            // 192.
            ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(face + 18, face + 18), new Vector2(i * (face - overlap) - 9, 0), new Vector2(0, 0.5f));
            var picture = UIFactory.CreateImage("Face " + (i + 1), ring.Transform, UITheme.SurfaceRaised, face / 2f, raycastTarget: false);
            picture.RectTransform.Stretch(9, 9, 9, 9);
            // A null portrait keeps its place in the row as a plain disc in the raised surface
            // colour.
            if (portraits[i] is { } sprite)
            {
                picture.Sprite = sprite;
                picture.Color = Color.White;
                picture.PreserveAspect = true;
            }
        }

        var title = UIFactory.CreateText("Title", root, settings.Title, AppTheme.ShellTitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 120), new Vector2(0, 288));

        float y = 120f;
        for (int i = 0; i < settings.Lines.Count; i++)
        {
            var row = UIFactory.CreateRect("Line " + (i + 1), root).Place(new Vector2(0.5f, 0.5f), new Vector2(864, 144), new Vector2(0, y));
            var dot = UIFactory.CreateImage("Dot", row, UITheme.Accent, 12f, raycastTarget: false);
            dot.RectTransform.Place(new Vector2(0, 1), new Vector2(24, 24), new Vector2(0, -18), new Vector2(0, 1));
            var text = UIFactory.CreateText("Text", row, settings.Lines[i], 48f, UITheme.TextSecondary, TextAnchor.UpperLeft);
            text.RectTransform.Stretch(60, 0, 0, 0);
            // Rows are 144 high and step by 168, which leaves 24 between them: centres at 120,
            // -48, -216.
            y -= 168f;
        }

        var close = UIFactory.CreateTextButton("Close Intro Button", root, settings.CloseLabel, UITheme.Accent, UITheme.TextPrimary, 54f, 42f);
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(888, 156), new Vector2(0, 144), new Vector2(0.5f, 0));

        var focus = canvas.SceneObject.AddComponent<ModalFocus>();
        focus._order = SortingOrder;
        focus._escapeButton = close;

        var intro = canvas.SceneObject.AddComponent<IntroPanelUI>();
        intro._closeButton = close;
        intro._canvasGroup = group;
        intro._fadeOutTime = settings.FadeOutTime;
        return intro;
    }
}
