/*
 * Feeds short typed conversations to the reply engine, with no server or network between, and
 * checks the intent and the text of what comes back. Converse plays the user's lines in order
 * through one session and returns one reply for each, so a test picks the reply it means by index,
 * often the last. Most of the tests repeat the check for each of the four characters, because the
 * rule must hold whatever the persona's own wording. The last tests look across whole
 * conversations for repeated sentences, and one of them builds its sessions by hand so that
 * several can share one user memory.
 */
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// Messages as people write them, beyond the engine's own phrasings: sad news without a feeling word, a joke
/// the user tells, one-word replies, disagreement, simple general questions, and replies never said twice.
/// </summary>
public class EverydayMessageTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, which only read from it; what changes
    /// during a conversation is in the session that Converse makes.
    /// </summary>
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));
    private static readonly string[] Characters = ["mia-7f3a", "alex-2b9c", "luna-8c4f", "noah-5d1e"];

    /// <summary>
    /// Each call gets its own store, session and engine, so nothing said in one conversation
    /// reaches the next. The time comes before the lines, so a caller that does not care about the
    /// clock still has to pass null for it.
    /// </summary>
    private static List<Reply> Converse(string characterId, TimeProvider? time = null, params string[] lines)
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), 5);
        var session = store.Resolve("-1", characterId);
        var engine = new PersonaReplyEngine(WordNetLexicon.Shared, time);
        var persona = Personas.Find(characterId)!;
        // The replies build on each other through the session, so the lines must be answered once
        // each and in order. ToList does that here; a lazy sequence would run the engine again on
        // each enumeration.
        return lines.Select(line => engine.Respond(new ReplyRequest(persona, session, line, InputKind.Text, null))).ToList();
    }

    [Theory]
    [InlineData("Dad in hospital", "moodSad")]
    [InlineData("my grandmother passed away last week", "moodSad")]
    [InlineData("I have a job interview tomorrow and I'm kind of panicking", "moodWorried")]
    [InlineData("honestly I feel kind of lonely since moving, I don't really know anyone here", "moodLonely")]
    [InlineData("ugh my landlord just raised the rent again", "moodAngry")]
    public void Sad_or_anxious_news_gets_sympathy_and_no_cheerful_question_of_the_characters_own(string news, string kind)
    {
        // The greeting goes first, so the news is the second message of the conversation and [^1]
        // picks the reply to it.
        foreach (var id in Characters)
        {
            var reply = Converse(id, null, "Hi!", news)[^1];
            // Its own words for a feeling it names ("I feel lonely") serve as well.
            Assert.Contains(reply.Intent, new[] { kind, "feelingBad" });
            // FollowUps are the persona's own questions, compared as whole strings in their exact
            // case; any one of them inside the reply would turn the talk away from the user's
            // news.
            Assert.DoesNotContain(Personas.Find(id)!.FollowUps, q => reply.Text.Contains(q, StringComparison.Ordinal));
            Assert.DoesNotContain("I'll remember", reply.Text, StringComparison.OrdinalIgnoreCase);
        }
    }

    // Filing a sad or happy piece of news away, or asking for more of it cheerfully, is the wrong answer to it.
    private static readonly string[] FilingLines =
        ["good to know", "I'll keep that", "I like knowing", "Tell me more!", "great detail", "I'll remember", "noting that down", "quest log"];

    /// <summary>
    /// The third value must stand in the reply, so general sympathy is not enough. In the last row
    /// the full stop counts: "i lost my job today" has to come back as "your job." at the end of a
    /// sentence, with "my" turned round and "today" left out.
    /// </summary>
    [Theory]
    [InlineData("my uncle was rushed to hospital this morning", "moodSad", "uncle")]
    [InlineData("we had the funeral for my aunt today", "moodSad", "aunt")]
    [InlineData("my girlfriend broke up with me on sunday", "moodSad", "break-up")]
    [InlineData("they're doing a biopsy on friday", "moodWorried", "biopsy")]
    [InlineData("the vet found a lump on my cat's leg", "moodWorried", "cat")]
    [InlineData("my maths exam is in two days and I haven't studied at all", "moodWorried", "exam")]
    [InlineData("i lost my job today", "moodSad", "your job.")]
    public void News_without_a_feeling_word_gets_sympathy_that_names_it(string news, string kind, string named)
    {
        foreach (var id in Characters)
        {
            var reply = Converse(id, null, "Hi!", news)[^1];
            // Unlike the test above, feelingBad is not accepted here, because these messages name
            // no feeling that it could answer.
            Assert.Equal(kind, reply.Intent);
            Assert.Contains(named, reply.Text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(FilingLines, f => reply.Text.Contains(f, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(Personas.Find(id)!.FollowUps, q => reply.Text.Contains(q, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The expected words are often not the user's own: "is getting married in august" has to
    /// become "brother's wedding", and "we're moving to Berlin next month" has to become "move to
    /// Berlin". The verb is turned into the event and the date is dropped.
    /// </summary>
    [Theory]
    [InlineData("we just got engaged!", "engagement")]
    [InlineData("I got the job at the bakery!", "job")]
    [InlineData("my brother is getting married in august", "brother's wedding")]
    [InlineData("we're moving to Berlin next month", "move to Berlin")]
    [InlineData("I passed my final exams!", "exams")]
    public void Happy_news_gets_a_congratulation_that_names_it(string news, string named)
    {
        foreach (var id in Characters)
        {
            var reply = Converse(id, null, "Hello", news)[^1];
            Assert.Equal("goodNews", reply.Intent);
            Assert.Contains(named, reply.Text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(FilingLines, f => reply.Text.Contains(f, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Theory]
    [InlineData("we buried my grandad on saturday", "i play the cello in a small orchestra")]
    [InlineData("my dog has a lump and the vet wants to run tests", "I'm allergic to shellfish")]
    public void A_plain_statement_after_sad_news_is_not_taken_for_more_of_it(string news, string statement)
    {
        foreach (var id in Characters)
        {
            var replies = Converse(id, null, "Hi", news, statement);
            // Index 0 answers the greeting, 1 the news and 2 the plain statement. The first check
            // proves that a mood was really set off, without which the second would show nothing
            // about it being carried over.
            Assert.StartsWith("mood", replies[1].Intent, StringComparison.Ordinal);
            Assert.DoesNotContain("mood", replies[2].Intent, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The second value is the piece of the request that must not come back. For "can you dance for
    /// me" that is "dance for me", so a reply may still use the word "dance" by itself.
    /// </summary>
    [Theory]
    [InlineData("go sit on the chair and keep me company", "chair")]
    [InlineData("throw me the ball!", "ball")]
    [InlineData("can you dance for me", "dance for me")]
    [InlineData("come here", "come here")]
    public void A_request_to_act_in_a_text_chat_is_answered_in_character_without_echoing_it(string request, string echo)
    {
        foreach (var id in Characters)
        {
            var reply = Converse(id, null, "Hey", request)[^1];
            Assert.Equal("actInChat", reply.Intent);
            Assert.DoesNotContain(echo, reply.Text, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Both messages hold "dance", which is a request in the test above; here the user speaks of a
    /// habit or asks about one, so the verb alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("I like to dance")]
    [InlineData("do you ever dance when nobody's watching?")]
    public void Talk_about_acting_is_no_request_to_act(string message)
    {
        foreach (var id in Characters)
            Assert.NotEqual("actInChat", Converse(id, null, "Hey", message)[^1].Intent);
    }

    /// <summary>
    /// Some rows are misspelt on purpose: "sory i cant make it this wekend" must still count as an
    /// apology and "wat r u up to" as a question about the day. The rows run for all the
    /// characters, so "hi alex" is also said to characters who are not Alex and must be understood
    /// there as well.
    /// </summary>
    [Theory]
    [InlineData("why did the photographer break up with the camera? it kept focusing on other things", "moodUserJoke")]
    [InlineData("I told my wife she draws her eyebrows too high. she looked surprised", "moodUserJoke")]
    [InlineData("lol", "moodLaugh")]
    [InlineData("bored", "moodBored")]
    [InlineData("nah I don't think video games are art tbh", "moodDisagree")]
    [InlineData("hi alex, is this a good time?", "goodTime")]
    [InlineData("did you hear they found water on another moon? crazy", "newsReact")]
    [InlineData("sory i cant make it this wekend", "sorry")]
    [InlineData("wat r u up to", "k:day")]
    public void What_a_short_or_unusual_message_is_doing_is_understood(string message, string kind)
    {
        foreach (var id in Characters)
            Assert.Equal(kind, Converse(id, null, "Hello", message)[^1].Intent);
    }

    /// <summary>
    /// The traps are "farewell", which describes a dinner, and "cheers", which is a verb here;
    /// matching on the word alone would give goodbye or thanks.
    /// </summary>
    [Theory]
    [InlineData("we're having a farewell dinner for my coworker tonight")]
    [InlineData("do you have a recipe that cheers people up?")]
    public void Words_that_only_look_like_a_goodbye_or_thanks_are_not_taken_for_one(string message)
    {
        foreach (var id in Characters)
            Assert.DoesNotContain(Converse(id, null, "Hello", message)[^1].Intent, new[] { "goodbye", "thanks" });
    }

    /// <summary>
    /// The expected text only has to occur somewhere in the reply, since each character wraps the
    /// answer in its own words. Sums come in digits, with x or × as the sign, and in words, and the
    /// result is looked for in digits: "forty-two minus seven" must give "35".
    /// </summary>
    [Theory]
    [InlineData("what's 17 times 3?", "51")]
    [InlineData("what's 17 × 3?", "51")]
    [InlineData("what is 144 divided by 12", "12")]
    [InlineData("what's 2.5 plus 4?", "6.5")]
    [InlineData("what's the capital of australia?", "Canberra")]
    [InlineData("What is the capital of Canada?", "Ottawa")]
    [InlineData("what does ephemeral mean?", "short")]
    [InlineData("what day is it today?", "Thursday")]       // the manual clock's 1 January 2026
    [InlineData("what time is it?", "12:00")]
    [InlineData("23 x 4", "92")]
    [InlineData("what's twelve plus nine", "21")]
    [InlineData("what is forty-two minus seven?", "35")]
    [InlineData("what's the capital of Portugal?", "Lisbon")]
    [InlineData("what year is it?", "2026")]
    public void Simple_general_questions_are_answered_offline(string question, string expected)
    {
        // The "or" joins the three strings into one pattern, so the lexicon test applies to them
        // all. Without the WordNet data those rows end here and pass; the others, Lisbon among
        // them, must be answered without it.
        if (!WordNetLexicon.Shared.Available && expected is "Canberra" or "Ottawa" or "short") return;
        // A new manual clock for each conversation keeps the day, time and year rows independent
        // of when the tests run.
        foreach (var id in Characters)
            Assert.Contains(expected, Converse(id, new ManualTime(), question)[^1].Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("what's the weather like where you are?", "weatherUnknown")]
    [InlineData("what's happening in the news today?", "newsUnknown")]
    public void What_it_cannot_know_it_owns_honestly(string question, string kind)
    {
        foreach (var id in Characters) Assert.Equal(kind, Converse(id, null, question)[^1].Intent);
    }

    [Fact]
    public void Mine_is_after_the_characters_favourite_is_the_users_favourite_of_the_same_thing()
    {
        // "Mine" names nothing itself; it has to be tied to the book asked about in the line
        // before. The "hi" in between means the last question cannot be answered from the message
        // just before it.
        var reply = Converse("noah-5d1e", null, "what's your favourite book?", "Mine is The Hobbit", "hi", "what's my favourite book?")[^1];
        Assert.Contains("The Hobbit", reply.Text);
    }

    [Fact]
    public void My_favourite_is_the_users_not_the_characters()
    {
        var reply = Converse("alex-2b9c", null, "my favourite game is Stardew Valley", "what's my favourite game?")[^1];
        Assert.Contains("Stardew Valley", reply.Text);
        // The first check alone would let through a reply that gives both the user's favourite and
        // another game, so the second shuts that out.
        Assert.DoesNotContain("Chrono Trigger", reply.Text);
    }

    [Fact]
    public void No_whole_reply_is_repeated_and_no_sentence_is_said_twice_within_twenty_replies()
    {
        // The repeats are what is tested: the question about playing comes three times, "ok" four
        // times, "cool" and the request for a joke twice each. The fourteen lines stay within the
        // twenty replies in which no sentence may return.
        string[] lines =
        [
            "hi", "what are you playing at the moment?", "ok", "what are you playing at the moment?", "cool", "tell me a joke",
            "tell me a joke", "ok", "what do you do for fun?", "ok", "what are you playing at the moment?", "nice", "ok", "cool",
        ];
        foreach (var id in Characters)
        {
            var replies = Converse(id, null, lines).Select(r => r.Text).ToList();
            Assert.True(replies.Count == replies.Distinct().Count(), string.Join("\n", replies));
            // The set is made anew for each character, so two characters may share a sentence;
            // only one character repeating itself fails.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // The text is cut at white space that follows a full stop, exclamation mark or
            // question mark, and the mark stays with its sentence: "Nice! Me too." gives "Nice!"
            // and "Me too.". Add returns false for a sentence already in the set, which fails the
            // test.
            foreach (var sentence in replies.SelectMany(r => System.Text.RegularExpressions.Regex.Split(r, @"(?<=[.!?])\s+")))
                Assert.True(seen.Add(sentence), $"{id} said \"{sentence}\" twice");
        }
    }

    /// <summary>
    /// The last value lists, parted by "|", the words that excuse a sentence from the ban on
    /// repeats. The fact has to be said each time, so a sentence holding it may return, while the
    /// words around it may not.
    /// </summary>
    [Theory]
    [InlineData("noah-5d1e", "I love gardening, especially tomatoes", "what do I love doing?", "gardening", "gardening")]
    [InlineData("luna-8c4f", "I work as a vet in town", "what's my job again?", "vet", "vet")]
    // A short name is the fact too: "Rex!" is never dropped as a repeat ("your dog" is the fact's own words).
    [InlineData("alex-2b9c", "I have a dog called Rex", "what's my dog called?", "Rex", "Rex|dog")]
    public void A_fact_asked_for_again_and_again_is_said_each_time_without_repeating_the_words_around_it(string id, string told, string asked,
        string fact, string factWords)
    {
        var replies = Converse(id, null, [told, asked, "ok", asked, "cool", asked, "nice", asked, "ok", asked]).Select(r => r.Text).ToList();
        // The user's lines alternate, with the fact at index 0 and the question at 1, 3, 5, 7 and
        // 9, so the odd replies are the five answers, and each must hold the fact.
        foreach (var answer in replies.Where((_, i) => i % 2 == 1)) Assert.Contains(fact, answer, StringComparison.OrdinalIgnoreCase);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var sentence in replies.SelectMany(r => System.Text.RegularExpressions.Regex.Split(r, @"(?<=[.!?])\s+"))
                     .Where(x => !factWords.Split('|').Any(w => x.Contains(w, StringComparison.OrdinalIgnoreCase))))
            Assert.True(seen.Add(sentence), $"{id} said \"{sentence}\" twice: {string.Join(" | ", replies)}");
    }

    [Fact]
    public void A_new_conversation_with_the_same_user_does_not_repeat_what_the_last_ones_said()
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), 5);
        var engine = new PersonaReplyEngine();
        var persona = Personas.Find("mia-7f3a")!;
        // One memory object serves all four conversations. It stands for what is known of the user
        // between sessions, and must be put on each session before its first line is answered.
        var memory = new Orbisvale.ConversationServer.Memory.UserMemory();
        var replies = new List<string>();
        for (var conversation = 0; conversation < 4; conversation++)
        {
            var session = store.Resolve("-1", "mia-7f3a");
            session.Memory = memory;   // as the long-term store hands it over
            foreach (var line in new[] { "hi", "ok", "bye" })
                replies.Add(engine.Respond(new ReplyRequest(persona, session, line, InputKind.Text, null)).Text);
        }
        // Declared outside the loop over conversations, so a greeting or goodbye used in the first
        // conversation may not return in the fourth; all twelve replies are compared with each
        // other.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var sentence in replies.SelectMany(r => System.Text.RegularExpressions.Regex.Split(r, @"(?<=[.!?])\s+")))
            Assert.True(seen.Add(sentence), $"\"{sentence}\" said twice in: {string.Join(" | ", replies)}");
    }
}
