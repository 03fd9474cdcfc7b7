/*
 * Checks that SentenceChunker.Split cuts a reply into trimmed sentences, keeps closing quotes,
 * repeated dots and decimal points with their sentence, and breaks up a sentence that exceeds
 * MaxChunkLength.
 */
using Orbisvale.ConversationServer.Rpc;

namespace Orbisvale.ConversationServer.Tests;

public class SentenceChunkerTests
{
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

    [Fact]
    public void Over_long_sentences_are_cut_at_commas_or_spaces_and_lose_no_words()
    {
        // The sixty items make one sentence of 950 characters, with a comma and a space at each
        // possible cut.
        var text = string.Join(", ", Enumerable.Range(1, 60).Select(i => "item number " + i)) + ".";
        var chunks = SentenceChunker.Split(text);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.InRange(c.Length, 1, SentenceChunker.MaxChunkLength));
        // Commas are ignored because a cut may fall on one; the words and their order must
        // survive.
        Assert.Equal(text.Replace(",", "").Split(' '), string.Join(' ', chunks).Replace(",", "").Split(' '));

        // With no comma or space to cut at, joining the pieces without a separator must still
        // restore the input.
        var noSpaces = new string('x', 400);
        Assert.Equal(noSpaces, string.Concat(SentenceChunker.Split(noSpaces)));
    }
}
