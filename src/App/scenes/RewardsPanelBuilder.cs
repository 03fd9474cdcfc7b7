/*
 * Lays out the daily rewards card and returns the DailyRewardsUI that drives it. Build makes the
 * canvas, the card and one tile per day; BuildSlot gives each tile a DailyRewardSlot and calls
 * Look four times, once per state, with the results stacked in the same rectangle. The slot keeps
 * each look's object and labels, so showing a state means switching one object on and the others
 * off. Day and points labels start empty. The visible part is a child panel that is switched off
 * at the end, while the component sits on the canvas above it.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds the daily rewards panel: a card over a dimmed screen with seven day tiles (two rows of three
/// and a wide seventh), each tile with its four looks.
/// </summary>
public static class RewardsPanelBuilder
{
    public const int SortingOrder = 40;
    /// <summary>
    /// Names the child panel that is shown and hidden; the canvas around it is called "Daily
    /// Rewards".
    /// </summary>
    public const string PanelName = "Daily Rewards Panel";

    private const float CardWidth = 1008f;
    private const float Padding = 48f;
    private const float Gap = 24f;
    private const float TileHeight = 336f;
    private const float WideTileHeight = 240f;

    /// <summary>
    /// Null until Coin is first read, then kept in the static field, so building the scene again
    /// makes no second texture.
    /// </summary>
    private static Sprite? _coin;

    // A claimed day is done, not dimmed: a calm green, set apart from the grey locked ones.
    private static readonly Color ClaimedFill = AppTheme.Hex(0x24473A);

    /// <summary>The round coin picture shared by every tile and the points counters.</summary>
    public static Sprite Coin => _coin ??= Sprite.Create(Texture.Circle(64));

    public static DailyRewardsUI Build(ChatPointsSettings points)
    {
        var canvas = UIFactory.CreateOverlayCanvas("Daily Rewards", SortingOrder, AppTheme.MaxAspect);
        // On the canvas object rather than the panel, so hiding the panel does not deactivate the
        // component that has to open it.
        var ui = canvas.SceneObject.AddComponent<DailyRewardsUI>();

        var panel = UIFactory.CreateRect(PanelName, canvas.Transform).Stretch();
        ui._rewardsPanel = panel.SceneObject;
        // The scrim takes every click outside the card, so the contacts underneath do not react.
        UIFactory.CreateImage("Scrim", panel, AppTheme.Scrim).RectTransform.Stretch();

        // Three columns share what two paddings and two gaps leave: (1008 - 96 - 48) / 3 = 288.
        float tileWidth = (CardWidth - 2 * Padding - 2 * Gap) / 3f;
        float gridTop = 312f;
        // Header, two rows with a gap after each, the wide tile and the bottom padding: 312 + 672
        // + 48 + 240 + 48 = 1320. The tile positions below use the same terms, so change both
        // together.
        float cardHeight = gridTop + 2 * TileHeight + Gap + Gap + WideTileHeight + Padding;

        var card = UIFactory.CreateImage("Card", panel, UITheme.Surface, AppTheme.PanelRadius);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, cardHeight), Vector2.Zero);

        var title = UIFactory.CreateText("Title", card.Transform, "Daily rewards", 66f, UITheme.TextPrimary, TextAnchor.MiddleLeft, bold: true);
        // The right inset of 168 keeps the title clear of the close button, which takes 120 plus a
        // margin of 36.
        title.RectTransform.TopBar(96, Padding + 12, left: Padding, right: 168);
        var subtitle = UIFactory.CreateText("Subtitle", card.Transform, "A new reward every day you come back.", AppTheme.ShellCaptionSize, UITheme.TextSecondary, TextAnchor.UpperLeft);
        subtitle.RectTransform.TopBar(120, Padding + 120, left: Padding, right: Padding);
        ui._hint = subtitle;

        var close = UIFactory.CreateTextButton("Close Rewards Button", card.Transform, "\u00D7", UITheme.SurfaceRaised, UITheme.TextPrimary, 78f, 60f);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-36, -36));
        ui._closeDailyRewardsBtn = close;

        // Tiles are added in day order, so a slot's index in _rewardsSlots equals its zero-based
        // daySlot.
        for (int day = 0; day < DailyRewardsDataManager.SlotCount; day++)
        {
            RectTransform tile;
            if (day < 6)
            {
                // Day index 4 gives row 1, column 1: x = 48 + 312 = 360 and y = -(312 + 360) =
                // -672. The y is negative because positions count from the card's top left corner
                // and up is positive.
                int row = day / 3, column = day % 3;
                tile = UIFactory.CreateRect($"Day {day + 1}", card.Transform);
                tile.Place(new Vector2(0, 1), new Vector2(tileWidth, TileHeight),
                    new Vector2(Padding + column * (tileWidth + Gap), -(gridTop + row * (TileHeight + Gap))));
            }
            else
            {
                tile = UIFactory.CreateRect($"Day {day + 1}", card.Transform);
                // Starts 1032 below the card's top and ends at 1272, which leaves the 48 of
                // padding in a card 1320 high.
                tile.Place(new Vector2(0, 1), new Vector2(CardWidth - 2 * Padding, WideTileHeight),
                    new Vector2(Padding, -(gridTop + 2 * (TileHeight + Gap))));
            }
            // The wide flag has to agree with the branch above: it picks the layout inside the
            // tile, while the branch picks the tile's size.
            ui._rewardsSlots.Add(BuildSlot(tile, day, points.RewardPoints(day), wide: day == 6));
        }

        // Sits on the panel, so it goes inactive together with it and the hidden panel does not
        // hold the focus.
        var focus = panel.SceneObject.AddComponent<ModalFocus>();
        focus._order = SortingOrder;
        focus._escapeButton = close;

        panel.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Fills one tile with its four looks and hands their parts to the slot. Look returns each of
    /// them active, so the three that are not the starting state have to be switched off before the
    /// slot is returned.
    /// </summary>
    private static DailyRewardSlot BuildSlot(RectTransform tile, int day, int pointsToAdd, bool wide)
    {
        var slot = tile.SceneObject.AddComponent<DailyRewardSlot>();
        slot.daySlot = day;
        slot.pointsToAdd = pointsToAdd;

        (slot._nextDayOffSlot, slot._dayTextNextOff, slot._pointsTextNextOff) =
            Look(tile, "Locked", UITheme.SurfaceRaised, AppTheme.TextMuted, AppTheme.TextMuted, "Locked", AppTheme.TextMuted, wide, 0.45f);
        (slot._nextDaySlot, slot._dayTextNext, slot._pointsTextNext) =
            Look(tile, "Next", UITheme.SurfaceRaised, UITheme.TextSecondary, UITheme.TextPrimary, "Tomorrow", UITheme.Accent, wide, 1f);
        (slot._claimSlot, slot._dayTextClaim, slot._pointsTextClaim) =
            Look(tile, "Claim", UITheme.Accent, UITheme.TextPrimary, UITheme.TextPrimary, "CLAIM", UITheme.TextPrimary, wide, 1f);
        (slot._alreadyClaimedSlot, slot._dayTextClaimed, slot._pointsTextClaimed) =
            Look(tile, "Claimed", ClaimedFill, UITheme.TextSecondary, UITheme.TextPrimary, "\u2713 Claimed", AppTheme.Success, wide, 1f);

        // The whole claim look is the button.
        var claimImage = slot._claimSlot!.GetComponent<Image>()!;
        // The button goes on the look's root object, where Look also put the Image; that is why
        // the GetComponent above finds one.
        var button = slot._claimSlot.AddComponent<Button>();
        button.TargetGraphic = claimImage;
        slot._claimButton = button;
        // Locked days answer a tap with when they unlock.
        foreach (var (locked, name) in new[] { (slot._nextDayOffSlot!, "Locked"), (slot._nextDaySlot!, "Tomorrow") })
        {
            var tap = locked.AddComponent<Button>();
            tap.TargetGraphic = locked.GetComponent<Image>();
            tap.onClick.AddListener(slot.ExplainLocked);
            // The new name carries the day, such as "Tomorrow Day 3 Button", so it is unique among
            // the tiles. A search for "Locked" or "Next" no longer finds these objects.
            locked.Name = $"{name} Day {day + 1} Button";
        }

        // Until the calendar says otherwise, a tile is locked.
        slot._nextDaySlot!.SetActive(false);
        slot._claimSlot.SetActive(false);
        slot._alreadyClaimedSlot!.SetActive(false);
        return slot;
    }

    /// <summary>
    /// Builds one state of a tile as a filled image over the whole tile, with its own day label,
    /// coin, points label and caption. As no label is shared between looks, day and points texts
    /// must be set on each look that is to show them.
    /// </summary>
    private static (SceneObject Look, Text Day, Text Points) Look(RectTransform tile, string name, Color fill, Color dayColour,
        Color pointsColour, string caption, Color captionColour, bool wide, float coinAlpha)
    {
        var look = UIFactory.CreateImage(name, tile, fill, AppTheme.SmallRadius);
        look.RectTransform.Stretch();
        var t = look.Transform;

        var day = UIFactory.CreateText("Day Label", t, "", 39f, dayColour, wide ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        // coinAlpha only chooses the colour here: the locked look's 0.45 gives the muted coin, 1
        // gives gold.
        var coin = UIFactory.CreateImage("Coin", t, coinAlpha < 1f ? AppTheme.TextMuted : AppTheme.Gold, raycastTarget: false);
        coin.Sprite = Coin;
        var points = UIFactory.CreateText("Points Label", t, "", 60f, pointsColour, wide ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        var note = UIFactory.CreateText("Caption", t, caption, 36f, captionColour, wide ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter, bold: true);

        if (wide)
        {
            day.RectTransform.TopBar(60, 36, left: 48, right: 48);
            coin.RectTransform.Place(new Vector2(0, 0), new Vector2(84, 84), new Vector2(48, 36));
            // The points start right of the coin: 48 margin + 84 coin + 24 space = 156.
            points.RectTransform.Place(new Vector2(0, 0), new Vector2(420, 84), new Vector2(156, 36));
            note.RectTransform.Place(new Vector2(1, 0), new Vector2(420, 84), new Vector2(-48, 36));
        }
        else
        {
            // Measured from the bottom of the 336 high tile, the caption takes 24 to 72, the
            // points 78 to 150, the coin 162 to 234 and the day label 252 to 306, so none overlap.
            day.RectTransform.TopBar(54, 30, left: 12, right: 12);
            coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72), new Vector2(0, 30));
            points.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(270, 72), new Vector2(0, 78), new Vector2(0.5f, 0));
            note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(270, 48), new Vector2(0, 24), new Vector2(0.5f, 0));
        }
        return (look.SceneObject, day, points);
    }
}
