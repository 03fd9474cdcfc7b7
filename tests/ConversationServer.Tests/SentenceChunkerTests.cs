/*
 * Checks how a reply is cut into pieces for speaking. Split makes sentences and cuts those over
 * MaxChunkLength; SplitFirstClause takes that list and may divide its first entry so that speech
 * can start sooner. The tests compare exact pieces, then compare the words before and after to
 * show that none is lost.
 */
using Orbisvale.ConversationServer.Rpc;

namespace Orbisvale.ConversationServer.Tests;

public class SentenceChunkerTests
{
    /// <summary>
    /// A full stop ends a sentence only when white space or the end of the text follows the mark
    /// and any closing quote, so "3.14" stays whole. Empty text gives an empty list, not one empty
    /// piece.
    /// </summary>
    [Theory]
    [InlineData("Hi there! How are you?", new[] { "Hi there!", "How are you?" })]
    [InlineData("One. Two. Three.", new[] { "One.", "Two.", "Three." })]
    [InlineData("Wait... really?", new[] { "Wait...", "really?" })]
    [InlineData("She said \"hello.\" Then left.", new[] { "She said \"hello.\"", "Then left." })]
    [InlineData("No ending", new[] { "No ending" })]
    [InlineData("  padded.   ", new[] { "padded." })]
    [InlineData("3.14 is pi.", new[] { "3.14 is pi." })]
    [InlineData("", new string[0])]
    public void Replies_split_into_sentences(string text, string[] expected) =>
        Assert.Equal(expected, SentenceChunker.Split(text));

    /// <summary>
    /// A break falls after a punctuation mark, which stays with the left piece, or before a joining
    /// word such as "and", which opens the right one. Both sides need enough words, and only the
    /// first sentence is divided: the later ones pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("I went hiking in the hills this morning, and the valley was full of fog. Come along?",
        new[] { "I went hiking in the hills this morning,", "and the valley was full of fog.", "Come along?" })]
    [InlineData("I went hiking in the hills this morning and took some photographs of the valley.",
        new[] { "I went hiking in the hills this morning", "and took some photographs of the valley." })]
    [InlineData("Honestly: the best thing about old bookshops is the smell of the paper.",
        new[] { "Honestly: the best thing about old bookshops is the smell of the paper." })] // one word before the break
    [InlineData("Oh, I really do love the way the stars look on a clear night like this.",
        new[] { "Oh, I really do love the way the stars look on a clear night like this." })] // and no joining word
    [InlineData("Good morning, how are you? I slept well.", new[] { "Good morning, how are you?", "I slept well." })] // short: whole
    [InlineData("We could walk along the river path for hours, okay?",
        new[] { "We could walk along the river path for hours, okay?" })] // too little after the break
    [InlineData("I walked down to the river and sat there for a long while, watching the boats go by.",
        new[] { "I walked down to the river", "and sat there for a long while, watching the boats go by." })] // the earlier break wins
    [InlineData("My favourite film is one I have seen a hundred times — the one with the lighthouse.",
        new[] { "My favourite film is one I have seen a hundred times —", "the one with the lighthouse." })]
    public void A_long_first_sentence_is_spoken_from_its_first_clause(string text, string[] expected)
    {
        var chunks = SentenceChunker.SplitFirstClause(SentenceChunker.Split(text));
        Assert.Equal(expected, chunks);
        // Comparing word by word catches a lost, doubled or reordered word even where a new case's
        // expected pieces were written wrongly.
        Assert.Equal(text.Split(' ', StringSplitOptions.RemoveEmptyEntries), string.Join(' ', chunks).Split(' '));
    }

    [Fact]
    public void Over_long_sentences_are_cut_at_commas_or_spaces_and_lose_no_words()
    {
        // The list comes to 950 characters with its only full stop at the end, so nothing but the
        // length limit can divide it.
        var text = string.Join(", ", Enumerable.Range(1, 60).Select(i => "item number " + i)) + ".";
        var chunks = SentenceChunker.Split(text);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.InRange(c.Length, 1, SentenceChunker.MaxChunkLength));
        // Commas are removed from both sides, so the words must match whether or not a cut keeps
        // its comma.
        Assert.Equal(text.Replace(",", "").Split(' '), string.Join(' ', chunks).Replace(",", "").Split(' '));

        // With no comma or space to cut at, the pieces are joined without a separator, and every
        // character must still be there.
        var noSpaces = new string('x', 400);
        Assert.Equal(noSpaces, string.Concat(SentenceChunker.Split(noSpaces)));
    }
}
