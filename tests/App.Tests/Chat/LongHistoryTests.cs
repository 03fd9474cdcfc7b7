using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// A very long stored conversation (95,673 messages, about 100 MB on disk) opens at once with its newest
/// page; older pages come as the user scrolls up, in order, without moving what the user reads.
/// </summary>
public sealed class LongHistoryTests : ChatSceneTestBase
{
    private const int Messages = 95_673;

    private void StoreHistory(int count)
    {
        var store = DataManager.instance!;
        var all = Stored();
        all.Clear();
        var start = DateTime.Now.AddDays(-30);
        for (int i = 0; i < count; i++)
            all.Add(new DataManager.MessageData($"Message {i}", store.TurnDateToString(start.AddSeconds(i * 20)),
                false, i % 500 == 7, false, "", "", "", i % 2 == 0, false));
    }

    private static int Number(string text) => int.Parse(text["Message ".Length..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Opening_builds_the_newest_page_and_scrolling_up_brings_older_pages_in_order_keeping_the_view()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        StoreHistory(Messages);
        Open();
        Host.RunFor(0.3f);

        // The newest messages, in order, at the bottom; the rest waits.
        var shown = ColumnTexts();
        Assert.Equal(ChatManager.HistoryPageSize, shown.Count);
        Assert.Equal(Messages - 1, Number(shown[^1]));
        Assert.True(Chat.HistoryWaiting > Messages - 2 * ChatManager.HistoryPageSize);
        var scroll = Chat._scrollRect!;
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 2);

        // Up to the top: older messages are built above, a few a frame, and the bubble that was oldest stays
        // where it was.
        var oldest = (RectTransform)Chat._chatContainer!.Children.First(c => c.SceneObject.ActiveSelf);
        scroll.VerticalNormalizedPosition = 1;
        float worldBefore = oldest.Position.Y;
        Host.Step();
        Assert.Equal(ChatManager.HistoryPageSize + ChatManager.OlderPerFrame, ColumnTexts().Count);
        Assert.Equal(worldBefore, oldest.Position.Y, 1);
        Host.Step();
        Assert.Equal(worldBefore, oldest.Position.Y, 1);

        // Keep going: every page joins in order; picture messages are skipped as before.
        for (int i = 0; i < 40; i++)
        {
            scroll.VerticalNormalizedPosition = 1;
            Host.Step();
        }
        var numbers = ColumnTexts().Select(Number).ToList();
        Assert.True(numbers.Count >= 40 * ChatManager.OlderPerFrame, $"only {numbers.Count} bubbles after 40 frames at the top");
        var expected = Enumerable.Range(numbers[0], Messages - numbers[0]).Where(i => i % 500 != 7).ToList();
        Assert.Equal(expected, numbers);
        Assert.Equal(numbers.Where(n => n % 2 == 0), MeTexts().Select(Number));
        Assert.Equal(numbers.Where(n => n % 2 == 1), OtherTexts().Select(Number));

        // The pool grew in bursts (at most one line per tag a frame), not once per bubble.
        int grown = LogSnapshot().Count(e => e.Text == "se creo un nuevo template");
        Assert.InRange(grown, 1, 2 * 43);
        Assert.True(grown < numbers.Count / 4, $"{grown} growth lines for {numbers.Count} bubbles");

        // Back and in again: the newest page once more, from the same bubbles.
        int copies = EngineObject.FindObjectsByType<ChatBox>(includeInactive: true).Length;
        GoBack();
        Open();
        Host.RunFor(0.3f);
        Assert.Equal(ChatManager.HistoryPageSize, ColumnTexts().Count);
        Assert.Equal(Messages - 1, Number(ColumnTexts()[^1]));
        Assert.Equal(copies, EngineObject.FindObjectsByType<ChatBox>(includeInactive: true).Length);
    }

    [Fact]
    public void A_short_history_is_shown_whole_and_nothing_is_left_waiting()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        StoreHistory(ChatManager.HistoryPageSize / 2);
        Open();
        Host.RunFor(0.3f);
        Assert.Equal(Enumerable.Range(0, ChatManager.HistoryPageSize / 2).Where(i => i % 500 != 7), ColumnTexts().Select(Number));
        Assert.Equal(0, Chat.HistoryWaiting);
    }
}
