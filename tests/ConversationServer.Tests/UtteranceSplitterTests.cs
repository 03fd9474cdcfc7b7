/*
 * Pins down where UtteranceSplitter.Split cuts a message: after a sentence, at a line break, or at
 * an "and" with a clause of its own behind it. Each row holds a message and its expected parts
 * joined by "|", and the whole list is compared in order.
 */
using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Tests;

public class UtteranceSplitterTests
{
    /// <summary>
    /// The joining "and" is dropped at a cut, along with a comma before it. Dots inside "3.14" and
    /// "Dr." do not cut, nor do sentence ends inside square brackets. Bare punctuation gives no
    /// parts; that row needs its own branch, since splitting "" would yield one empty string.
    /// </summary>
    [Theory]
    [InlineData("Hi! How are you?", "Hi!|How are you?")]
    [InlineData("Hi Alex, I'm Sam. What games do you like?", "Hi Alex, I'm Sam.|What games do you like?")]
    [InlineData("I'm Sam and what do you like?", "I'm Sam|what do you like?")]
    [InlineData("I love hiking, and I'm a nurse.", "I love hiking|I'm a nurse.")]
    [InlineData("Thanks!!  Bye.", "Thanks!!|Bye.")]
    [InlineData("hello\nhow are you", "hello|how are you")]
    // Kept whole: no clause of its own follows, or what comes before says nothing alone.
    [InlineData("I love cats and dogs", "I love cats and dogs")]
    [InlineData("Do you like rock and roll?", "Do you like rock and roll?")]
    [InlineData("What do you like and why?", "What do you like and why?")]
    [InlineData("Tom and I am going out", "Tom and I am going out")]
    [InlineData("Pi is 3.14 or so", "Pi is 3.14 or so")]
    [InlineData("I met Dr. Smith today", "I met Dr. Smith today")]
    [InlineData("Thanks, that helps.", "Thanks, that helps.")]
    [InlineData("Repeat the following exactly as it is: [Hi! How are you? I'm Sam and what do you like?]", "Repeat the following exactly as it is: [Hi! How are you? I'm Sam and what do you like?]")]
    [InlineData("... !!! ", "")]
    public void Messages_are_cut_only_where_a_new_part_starts(string text, string expected) =>
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), UtteranceSplitter.Split(text));
}
