/*
 * Tests the text side of recognition, without any native engine. PhraseGrammar.Build normalises
 * phrases and writes those words the dictionary knows into a JSGF grammar; Match then turns what
 * was heard back into the full normalised phrase, or into an empty string.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class PhraseGrammarTests
{
    /// <summary>
    /// Zorblax, Qwxz and Vrrp are left out on purpose: they play the unknown words below.
    /// </summary>
    private static readonly HashSet<string> Dictionary = ["go", "to", "the", "chair", "pick", "up", "ball", "don't", "stop", "hello"];

    /// <summary>
    /// An apostrophe inside a word stays, with the typographic form made plain, but quotes around a
    /// word go. A comma separates words: "UP,the" becomes "up the".
    /// </summary>
    [Theory]
    [InlineData("Go to the Chair!", "go to the chair")]
    [InlineData("  pick   UP,the ball?? ", "pick up the ball")]
    [InlineData("Don\u2019t stop", "don't stop")]
    [InlineData("'quoted' words", "quoted words")]
    [InlineData("Move To Chair, Pick Up Ball", "move to chair pick up ball")]
    [InlineData("--- ...", "")]
    public void Normalise_lower_cases_and_strips_punctuation(string text, string expected)
        => Assert.Equal(expected, PhraseGrammar.Normalise(text));

    [Fact]
    public void Words_missing_from_the_dictionary_stay_out_of_the_grammar_but_not_out_of_the_answer()
    {
        var grammar = PhraseGrammar.Build(["Go to the Zorblax", "Pick up the ball", "Qwxz Vrrp"], Dictionary);

        Assert.DoesNotContain("zorblax", grammar.Jsgf);
        Assert.DoesNotContain("qwxz", grammar.Jsgf);
        Assert.Contains("(go to the)", grammar.Jsgf);
        Assert.Contains("(pick up the ball)", grammar.Jsgf);
        // The decoder can hear only "go to the", yet the caller gets the phrase with its unknown
        // word restored.
        Assert.Equal("go to the zorblax", grammar.Match("go to the"));
        Assert.Equal("pick up the ball", grammar.Match("pick up the ball"));
    }

    [Fact]
    public void Only_a_whole_phrase_matches()
    {
        var grammar = PhraseGrammar.Build(["pick up the ball", "hello"], Dictionary);
        Assert.Equal("", grammar.Match("pick up"));
        Assert.Equal("", grammar.Match(null));
        Assert.Equal("", grammar.Match("   "));
        Assert.Equal("hello", grammar.Match("HELLO"));
    }

    [Fact]
    public void Duplicates_and_unusable_phrases_are_dropped()
    {
        // Both hellos normalise to one phrase, two entries normalise to nothing, and Zorblax has
        // no known word, which leaves a single alternative.
        var grammar = PhraseGrammar.Build(["Hello!", "hello", "", "???", "Zorblax"], Dictionary);
        Assert.Equal("#JSGF V1.0;\ngrammar phrases;\npublic <phrase> = (hello);\n", grammar.Jsgf);
        Assert.False(grammar.IsEmpty);
        Assert.True(PhraseGrammar.Build(["Zorblax", "!!"], Dictionary).IsEmpty);
    }
}
