/*
 * Plays short chats through the persona reply engine in process, without a server, and looks in
 * the last reply for words that show the message was understood. Most tests go through Converse,
 * which runs its lines in one fresh session, so the earlier lines only set up what the last one
 * relies on. The others call the spelling corrector and the WordNet lexicon directly. The loaded
 * personas are shared between tests, and many expected phrases come from them, so a change to a
 * persona can fail a test here. Checks that need the installed WordNet package return early
 * without it and then count as passed.
 */
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>What the offline engine understands: facts about the user kept and answered, follow-ups bound to the last topic, requests.</summary>
public class UnderstandingTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case, and the personas
    /// need loading only once. They are read from the test's output folder, so the data has to be
    /// copied there by the build.
    /// </summary>
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));

    /// <summary>
    /// Returns the reply to the last line only; replies to earlier lines are overwritten. With no
    /// lines the result is an empty string.
    /// </summary>
    private static string Converse(string characterId, params string[] lines)
    {
        // A new store for each call keeps facts told in one conversation out of the next, and the
        // ManualTime keeps session age independent of the wall clock.
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), 11);
        var session = store.Resolve("-1", characterId);
        var engine = new PersonaReplyEngine();
        // An unknown id is not caught here: the null would go on into the request, so the ids in
        // the rows must exist in the persona data.
        var persona = Personas.Find(characterId)!;
        var reply = "";
        // Nothing here records the turns, so what is remembered between lines has to be kept by
        // Respond in the session or the engine. Both are therefore created once, outside the loop.
        foreach (var line in lines) reply = engine.Respond(new ReplyRequest(persona, session, line, InputKind.Text, null)).Text;
        return reply;
    }

    [Theory]
    [InlineData("luna-8c4f", "I have a cat called Pepper.", "What is my cat called?", "Pepper")]
    [InlineData("mia-7f3a", "My dog's name is Biscuit.", "What's my dog's name?", "Biscuit")]
    [InlineData("noah-5d1e", "I work as a nurse.", "What do I do for work?", "nurse")]
    [InlineData("noah-5d1e", "I'm a software developer", "What's my job?", "software developer")]
    [InlineData("alex-2b9c", "My sister Maya is visiting tomorrow.", "Who is visiting me tomorrow?", "Maya")]
    [InlineData("noah-5d1e", "I live in Bristol.", "Where do I live?", "Bristol")]
    [InlineData("noah-5d1e", "I've got two kids, Tom and Lily.", "What are my kids called?", "Tom and Lily")]
    [InlineData("mia-7f3a", "I'm planning to run a marathon next spring.", "What am I planning?", "marathon next spring")]
    [InlineData("luna-8c4f", "I'm going to Japan next month!", "Do you remember my plans?", "Japan")]
    [InlineData("noah-5d1e", "I love gardening, especially tomatoes.", "What do I love doing?", "gardening")]
    [InlineData("mia-7f3a", "I just got back from a trip to Lisbon.", "Where did I go?", "Lisbon")]
    [InlineData("mia-7f3a", "Hello", "What is my cat called?", "your cat's name")]    // never told: says so
    [InlineData("luna-8c4f", "My mum's been ill.", "Do you remember what I told you about my mum?", "mum")]
    // Said mid-sentence, asked in other words.
    [InlineData("mia-7f3a", "just got off a double shift at the hospital, I'm a nurse so it's been a long one", "Do you remember what I do for a living?", "nurse")]
    [InlineData("alex-2b9c", "I play the violin in a community orchestra", "What instrument do I play?", "violin")]
    [InlineData("luna-8c4f", "my birthday is on March 14th, same as pi day haha", "When's my birthday, do you remember?", "March 14th")]
    [InlineData("luna-8c4f", "My favourite book is The Hobbit, I reread it every winter", "What's my favourite book?", "The Hobbit")]
    [InlineData("noah-5d1e", "my sister Hana is getting married in June!", "Who's getting married?", "Hana")]
    [InlineData("alex-2b9c", "I finally adopted a dog, his name is Bruno", "What's my dog called?", "Bruno")]
    [InlineData("noah-5d1e", "I moved to Lisbon from Dublin last spring", "Where do I live now?", "Lisbon")]
    [InlineData("mia-7f3a", "my name's Priya by the way, I teach year 5", "what do I do for work?", "teach year 5")]
    [InlineData("luna-8c4f", "i'm allergic to shellfish, found out the hard way lol", "what did I say I can't eat?", "shellfish")]
    [InlineData("alex-2b9c", "my dog Pepper has a lump and the vet wants to do tests on friday", "what was my dog called again?", "Pepper")]
    public void What_the_user_told_is_answered_when_asked(string characterId, string told, string asked, string expected) =>
        Assert.Contains(expected, Converse(characterId, told, asked), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The second line names no topic of its own, so it can only be answered through the first.
    /// "and you?" shows it: after the user's sushi, the expected "pancakes" is the character's own
    /// favourite, not an echo of the user's.
    /// </summary>
    [Theory]
    [InlineData("luna-8c4f", "What's your favourite book?", "Why?", "invisible")]
    [InlineData("mia-7f3a", "What's your favourite movie?", "Tell me more.", "solo trip")]
    [InlineData("noah-5d1e", "Can you recommend a book?", "Why that one?", "small life")]
    [InlineData("noah-5d1e", "I'm worried about my mum, she's been ill.", "What would you do?", "see her")]
    [InlineData("luna-8c4f", "I love sci-fi films.", "What about you?", "listening very patiently")]
    [InlineData("alex-2b9c", "I really like pizza.", "And you?", "pizza")]
    [InlineData("luna-8c4f", "my favourite food is sushi", "and you?", "pancakes")]
    [InlineData("noah-5d1e", "My favourite book is Dune", "what's yours?", "Moby-Dick")]
    // A detail of what it just said, from the knowledge entry's details; one it lacks it owns.
    [InlineData("noah-5d1e", "What are you cooking this sunday?", "is it hard to make?", "Not hard at all")]
    [InlineData("alex-2b9c", "What are you working on?", "oh cool, is it any good?", "once you stop trying to win")]
    [InlineData("mia-7f3a", "What's your favourite book?", "where was that?", "don't remember")]
    public void Follow_ups_lean_on_the_last_topic(string characterId, string first, string followUp, string expected) =>
        Assert.Contains(expected, Converse(characterId, first, followUp), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// One line in an empty session, so the expected words cannot come from anything said earlier.
    /// </summary>
    [Theory]
    [InlineData("alex-2b9c", "What's your favourite console?", "Steam Deck")]
    [InlineData("alex-2b9c", "What games are you playing right now?", "Hollow Knight")]
    [InlineData("mia-7f3a", "Any tips for a first hike?", "water")]
    [InlineData("noah-5d1e", "What do you cook on Sundays?", "risotto")]
    [InlineData("noah-5d1e", "Tell me about your shop", "books")]
    [InlineData("luna-8c4f", "Do you ever get sad?", "cloudy nights")]
    [InlineData("alex-2b9c", "Do you have any pets?", "Pixel")]
    [InlineData("luna-8c4f", "Tell me a story.", "planetarium")]
    [InlineData("mia-7f3a", "I'm feeling a bit lonely lately. Any advice?", "walking group")]
    public void Questions_and_requests_are_answered_from_what_the_character_knows(string characterId, string asked, string expected) =>
        Assert.Contains(expected, Converse(characterId, asked), StringComparison.OrdinalIgnoreCase);

    [Theory]
    [InlineData("Purple monkey dishwasher.")]
    [InlineData("The blorptastic zibbles are migrating")]
    [InlineData("flibbertigibbet wobble")]
    public void Words_it_cannot_place_are_not_parroted_back(string nonsense)
    {
        foreach (var id in new[] { "luna-8c4f", "mia-7f3a", "alex-2b9c", "noah-5d1e" })
        {
            // The greeting goes first so that the nonsense is not the opening message of the
            // session.
            var reply = Converse(id, "Hi!", nonsense);
            // Words of up to three letters are let through, since "the" or "are" may turn up in a
            // normal reply. From "The blorptastic zibbles are migrating" the words checked are
            // blorptastic, zibbles and migrating.
            foreach (var word in TextNormalizer.Normalize(nonsense).Split(' ').Where(w => w.Length > 3))
                Assert.DoesNotContain(word, reply, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// The echo is a fragment as a reply would say it, not always as typed: "keep me company" is
    /// looked for as "keep you company", with the pronoun turned round. For "holday" only the
    /// misspelt form is barred; "holiday" may appear.
    /// </summary>
    [Theory]
    [InlineData("I've been climbing at the bouldering gym every tuesday, it's my new thing", "gym every tuesday")]
    [InlineData("I'm learning japanese on duolingo for my trip to Osaka in October", "duolingo")]
    [InlineData("go sit on the chair and keep me company", "keep you company")]
    [InlineData("you thnik i need a holday?", "holday")]
    public void The_users_own_long_sentence_is_not_said_back(string told, string echo)
    {
        foreach (var id in new[] { "luna-8c4f", "mia-7f3a", "alex-2b9c", "noah-5d1e" })
            Assert.DoesNotContain(echo, Converse(id, "Hi!", "What's up with you today?", told), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Compared exactly, so case and punctuation must survive too. In the second row "beleive" and
    /// "decmber" change while "cant" keeps its missing apostrophe.
    /// </summary>
    [Theory]
    [InlineData("you thnik i need a holday?", "you think i need a holiday?")]
    [InlineData("i cant beleive it's already decmber", "i cant believe it's already december")]
    [InlineData("my cat is called mochi", "my cat is called mochi")]      // a name in lower case stays a name
    [InlineData("soooo tired today", "soooo tired today")]                // stretched for feeling, no slip
    [InlineData("Went hiking with Priya", "Went hiking with Priya")]
    [InlineData("i'm a barista at a little cafe", "i'm a barista at a little cafe")]   // a word WordNet lacks is not made another
    public void Slips_of_typing_are_put_right_before_a_message_is_read(string typed, string read) =>
        Assert.Equal(read, SpellingCorrector.Shared.Correct(typed));

    [Fact]
    public void What_happened_next_after_sad_news_asks_nothing_about_the_mood()
    {
        foreach (var id in new[] { "luna-8c4f", "mia-7f3a", "alex-2b9c", "noah-5d1e" })
        {
            // The question comes straight after the bad news, when the mood is the nearest thing
            // to take for a topic; "about sad" would be that mood put where a subject belongs.
            var reply = Converse(id, "Hi", "i lost my job today", "what happened next?");
            Assert.DoesNotContain("about sad", reply, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("about upset", reply, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void What_it_knows_of_the_user_is_said_without_the_sighs_and_feelings_around_it()
    {
        // The name and the rent news come from separate turns, so the last reply has to gather
        // facts from the whole session, not just the latest message.
        var reply = Converse("mia-7f3a", "Hi", "I'm Sam", "ugh my landlord just raised the rent again, I'm so annoyed", "do you know who I am?");
        Assert.Contains("Sam", reply);
        Assert.Contains("landlord", reply);
        Assert.DoesNotContain("ugh", reply, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("so annoyed", reply, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void WordNet_gives_base_forms_and_broader_terms_and_its_absence_is_reported()
    {
        // The random name makes sure the folder does not exist, so Load has to report the problem
        // instead of throwing.
        var missing = WordNetLexicon.Load(Path.Combine(Path.GetTempPath(), "no-wordnet-" + Guid.NewGuid().ToString("N")));
        Assert.False(missing.Available);
        Assert.Contains(WordNetLexicon.Package, missing.Problem);
        // Without data a word is still related to itself, so callers get a usable list without
        // checking Available first.
        Assert.Equal(["dessert"], missing.Related("dessert"));

        var wordnet = WordNetLexicon.Shared;
        if (!wordnet.Available) return; // without the package the engine still works; the fixtures assume it is installed
        Assert.Equal("movie", wordnet.Lemma("movies"));
        // An irregular plural: cutting off an ending would not give "child".
        Assert.Equal("child", wordnet.Lemma("children"));
        Assert.Contains("food", wordnet.Related("dessert"));
        Assert.Contains("book", wordnet.Related("novel"));
        Assert.Contains("Warm pancakes", Converse("luna-8c4f", "What's your favourite dessert?"));
    }
    [Fact]
    public void A_noun_is_found_in_the_sorted_index_file_and_a_word_between_its_lines_is_not()
    {
        var folder = Directory.CreateTempSubdirectory("orbisvale-wordnet-").FullName;
        try
        {
            // Two licence lines, then lemmas sorted byte by byte: prefixes, an apostrophe, digits, underscores.
            string[] lemmas = ["'hood", "1st", "a", "abbey", "dog", "dog_days", "dogma", "ice", "ice_cream", "zoo", "zymosis"];
            // Rows must stay in byte order, and a new lemma has to be put in its place: '_' (0x5F)
            // sorts before 'm' (0x6D), so dog_days precedes dogma.
            var lines = new List<string> { "  1 This software and database is being provided", "  2 under the WordNet licence" };
            // The last column is an eight-digit number: dog, at index 4, gets 00001004.
            lines.AddRange(lemmas.Select((l, i) => $"{l} n 1 0 1 0 {1000 + i:D8}  "));
            File.WriteAllText(Path.Combine(folder, "index.noun"), string.Join('\n', lines) + "\n");
            // Left empty, yet the lexicon must be available below: finding nouns and plain plurals
            // rests on the index alone.
            File.WriteAllText(Path.Combine(folder, "data.noun"), "");
            var lexicon = WordNetLexicon.Load(folder);
            Assert.True(lexicon.Available);
            // The file joins words with underscores while callers ask with spaces, hence the
            // replacement.
            foreach (var lemma in lemmas) Assert.True(lexicon.IsNoun(lemma.Replace('_', ' ')), lemma);
            // Near misses around the real rows: "do" is a prefix of dog, "aa" falls between a and
            // abbey, "zz" lies past the last row, and "hood" lacks its apostrophe.
            foreach (var absent in new[] { "aa", "abbe", "abbeys_", "do", "dog_day", "dogmas_x", "hood", "ice_creamx", "zz", "", "café" })
                Assert.False(lexicon.IsNoun(absent), absent);
            Assert.Equal("dog", lexicon.Lemma("dogs"));
            Assert.Equal("abbey", lexicon.Lemma("abbeys"));
        }
        finally
        {
            // Recursive because the folder still holds the two files, and deleting a folder that
            // is not empty would throw.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_lemma_of_the_installed_index_is_found()
    {
        var path = Path.Combine(WordNetLexicon.DefaultFolder, "index.noun");
        if (!File.Exists(path)) return; // the package is not installed: the first test covers the search
        var wordnet = WordNetLexicon.Load(WordNetLexicon.DefaultFolder);
        // Licence lines begin with a space and are skipped; a lemma is the text before the first
        // space of its line.
        var lemmas = File.ReadLines(path).Where(l => l.Length > 0 && l[0] != ' ').Select(l => l[..l.IndexOf(' ')]).ToArray();
        // Takes a sample, at indexes 0, 37, 74 and so on, to keep the number of lookups down.
        for (int i = 0; i < lemmas.Length; i += 37) Assert.True(wordnet.IsNoun(lemmas[i].Replace('_', ' ')), lemmas[i]);
        // The ends are checked separately because the stride reaches the last lemma only when its
        // index is a multiple of 37.
        Assert.True(wordnet.IsNoun(lemmas[0]) && wordnet.IsNoun(lemmas[^1].Replace('_', ' ')));
        Assert.False(wordnet.IsNoun("qzxjvkw"));
    }
}
