/*
 * Checks which transcribed words UtteranceEnding.SoundsComplete accepts as a finished utterance.
 */
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Voice;

/// <summary>When a short pause may end a hands-free turn: the words so far make a whole utterance.</summary>
public class UtteranceEndingTests
{
    /// <summary>
    /// The last word is not judged alone: "please" closes "come here please" but is not an
    /// utterance by itself. A trailing "the", "to" or "and" keeps the turn open, and so does null
    /// or blank text.
    /// </summary>
    [Theory]
    [InlineData("how are you doing", true)]
    [InlineData("pick up the ball", true)]
    [InlineData("come here please", true)]
    [InlineData("did you sleep well", true)]
    [InlineData("yes i can", true)]
    [InlineData("what do you want to do", true)]
    [InlineData("i went to the", false)]
    [InlineData("could you walk to", false)]
    [InlineData("i had a long day and", false)]
    [InlineData("please", false)]
    [InlineData("um", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    public void A_turn_may_end_early_only_on_words_that_need_nothing_after_them(string? words, bool whole) =>
        Assert.Equal(whole, UtteranceEnding.SoundsComplete(words));
}
