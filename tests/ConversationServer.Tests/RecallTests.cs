/*
 * Tests what is remembered from chat and how it is told back. The larger tests go through
 * AskAfterRestart, which tells lines to one session, sends its memory through JSON into a second
 * session and asks there. The others call SaidMemory, MemoryExtractor and NameExtractor directly,
 * or use a single session, to pin what is kept, what is ignored and how it is acknowledged. The
 * rows are real phrasings with the words the reply must or must not hold, so a change to a pattern
 * or a persona's wording can move several of them at once.
 */
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// Memory across a restart: what the user said in passing is kept as a fact, comes back from the stored JSON, is
/// found by a question in other words, and is told back as a sentence rather than the chat it came in.
/// </summary>
public class RecallTests
{
    /// <summary>
    /// Resolved against the test's output folder, not the working directory, so the persona files
    /// have to be copied there by the build.
    /// </summary>
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));

    /// <summary>
    /// Each call builds its own store, so two sessions made here have nothing in common even though
    /// both pass "-1" as id. The seed fixes the random choices, which keeps the chosen reply
    /// wording the same from run to run.
    /// </summary>
    private static ConversationSession NewSession(string characterId, int seed) =>
        new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), seed).Resolve("-1", characterId);

    /// <summary>Tells the lines, keeps the memory as it is stored, and asks in a new session that read it back.</summary>
    private static (string Reply, UserMemory Memory) AskAfterRestart(string characterId, string[] told, string asked)
    {
        // One engine answers in both sessions; what the second session knows of the user comes in
        // through its Memory property.
        var engine = new PersonaReplyEngine();
        var persona = Personas.Find(characterId)!;
        var first = NewSession(characterId, 5);
        // The replies are thrown away here. The lines are sent for what they leave in
        // first.Memory, and in the order given.
        foreach (var line in told) engine.Respond(new ReplyRequest(persona, first, line, InputKind.Text, null));
        // Writing and reading back, rather than handing over first.Memory itself, makes the test
        // fail when a remembered field is missing from the JSON.
        var stored = MemoryJson.Read(MemoryJson.Write(first.Memory))!;
        var again = NewSession(characterId, 6);
        // This must come before the question is asked, because the new session starts out knowing
        // nothing of what was told.
        again.Memory = stored;
        return (engine.Respond(new ReplyRequest(persona, again, asked, InputKind.Text, null)).Text, stored);
    }

    // What chat leaves in a sentence that a told-back fact must not carry.
    private static readonly Regex ChatLeftovers = new(@"\b(?:lol|tbh|fyi|ngl|probably|honestly|btw|gonna|random but)\b|\bfor like\b", RegexOptions.IgnoreCase);

    /// <summary>
    /// The question often shares few words with what was told. "my nan is turning 100 in march"
    /// must answer "whose birthday is coming up?", and "a bad peanut allergy" must come back as
    /// "peanuts". Fillers have to go as well: "fav band is probably arctic monkeys tbh" gives the
    /// band without "probably" or "tbh".
    /// </summary>
    [Theory]
    [InlineData("mia-7f3a", "ugh night shifts again, i'm a midwife at st mary's", "remind me what my job is?", "midwife")]
    [InlineData("luna-8c4f", "my rabbit clover escaped the garden again", "what's the name of my rabbit?", "Clover")]
    [InlineData("alex-2b9c", "fav band is probably arctic monkeys tbh", "which band do i like most?", "Arctic Monkeys")]
    [InlineData("noah-5d1e", "oh i can't have nuts, i carry an epipen everywhere", "is there any food i have to avoid?", "nuts")]
    [InlineData("mia-7f3a", "my bday is the 3rd of november fyi", "do you remember when my birthday is?", "3rd of November")]
    [InlineData("alex-2b9c", "started learning the saxophone last month, my neighbours hate me", "what instrument have i picked up?", "saxophone")]
    [InlineData("luna-8c4f", "got my driving test next tuesday and i'm so nervous about it", "what was i nervous about?", "driving test next Tuesday")]
    [InlineData("noah-5d1e", "can't wait for our holiday in crete in may!!", "what holiday am i excited about?", "crete")]
    [InlineData("mia-7f3a", "we're moving to Glasgow next month for my partner's job", "where are we moving?", "Glasgow")]
    [InlineData("alex-2b9c", "my brother Kofi is running the london marathon on sunday", "what's my brother up to this weekend?", "Kofi")]
    [InlineData("luna-8c4f", "heading to see Fleetwood Mac in july, so hyped", "who am i going to see?", "Fleetwood Mac")]
    [InlineData("noah-5d1e", "my dad goes into hospital on monday for his knee, i'm really worried", "what was i worried about?", "knee")]
    [InlineData("mia-7f3a", "i do kickboxing three times a week", "what sport am i into?", "kickboxing")]
    [InlineData("alex-2b9c", "i live in a little house just outside of Cardiff", "where do i live?", "Cardiff")]
    [InlineData("noah-5d1e", "we have two dogs, Rolo and Fudge, total chaos", "what are my dogs called?", "Rolo and Fudge")]
    [InlineData("mia-7f3a", "my nan is turning 100 in march, the whole family's coming", "whose birthday is coming up?", "nan")]
    [InlineData("luna-8c4f", "fave album is The Dark Side of the Moon", "what's my favourite album?", "The Dark Side of the Moon")]
    [InlineData("noah-5d1e", "me? i'm a barista, the weekend shifts are brutal", "do you remember my job?", "barista")]
    [InlineData("mia-7f3a", "i've got a bad peanut allergy so i read every label", "anything i should avoid eating?", "peanuts")]
    [InlineData("alex-2b9c", "so stressed, my driving test is on thursday", "what was i stressed about?", "driving test")]
    [InlineData("luna-8c4f", "born on the 9th of may, classic taurus", "when's my birthday?", "9th of May")]
    [InlineData("noah-5d1e", "ok so random but my cousin Aiko just got engaged", "what's my cousin's news?", "engaged")]
    [InlineData("alex-2b9c", "my go-to film is Paddington 2, it fixes everything", "what's the film i always rewatch?", "Paddington 2")]
    [InlineData("mia-7f3a", "cant do dairy at all, it wrecks me", "what food can't i handle?", "dairy")]
    [InlineData("luna-8c4f", "we finally moved into our own house in Dundee", "where's my new place?", "Dundee")]
    [InlineData("alex-2b9c", "guess what, i just adopted a kitten called Miso", "what's my kitten called?", "Miso")]
    public void A_fact_said_in_passing_is_told_back_after_a_restart_in_plain_words(string characterId, string told, string asked, string expected)
    {
        // The fact is placed between two lines of small talk, so it is neither the first nor the
        // last thing said and recall can't get by on position alone.
        var (reply, _) = AskAfterRestart(characterId, ["hey", told, "anyway, talk later"], asked);
        // Case is ignored because the reply may restore capitals the user left out, as with
        // "crete" or "arctic monkeys".
        Assert.Contains(expected, reply, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotMatch(ChatLeftovers, reply);
    }

    // Chat gives facts as fragments and asides: the job as a bare noun phrase, the pet's name before its kind, the
    // place after a preposition in lower case. The question wants an answer of a kind, and gets a sentence of its own.
    [Theory]
    [InlineData("mia-7f3a", "twelve hours on the ward today. paediatric nurse life", "what do i do for a living?", "you work as a paediatric nurse")]
    [InlineData("noah-5d1e", "nugget threw up on the rug again, the cat is a menace", "what's my cat called?", "your cat is called Nugget")]
    [InlineData("alex-2b9c", "took rolo to the beach this morning, the dog went feral", "what was my dog's name?", "your dog is called Rolo")]
    [InlineData("luna-8c4f", "off to rome in april with my best mate, cannot wait", "where am i travelling to?", "Rome")]
    [InlineData("alex-2b9c", "raised in a little town near Aberdeen so this heat is killing me", "where am i from originally?", "you're from near Aberdeen")]
    [InlineData("mia-7f3a", "all nighter on my dissertation, chemistry is brutal", "what subject do i study?", "chemistry")]
    [InlineData("noah-5d1e", "our five-a-side team is the Muddy Boots, we lost 9-0 lol", "what's our football team called?", "Muddy Boots")]
    [InlineData("luna-8c4f", "big day on the 2nd of june, turning 25!!", "when is my birthday?", "on the 2nd of June")]
    [InlineData("alex-2b9c", "could happily live on ramen, third bowl this week", "what's my favourite dish?", "ramen")]
    [InlineData("luna-8c4f", "fed clementine her dinner, the tortoise eats more than me", "what's the tortoise called?", "your tortoise is called Clementine")]
    [InlineData("mia-7f3a", "dropped noodle off at the groomers, poodle drama as usual", "what's my poodle's name?", "your poodle is called Noodle")]
    [InlineData("alex-2b9c", "sprout ran under the sofa again, silly guinea pig", "what's my guinea pig called?", "your guinea pig is called Sprout")]
    [InlineData("noah-5d1e", "Ted stole my sandwich off the table, cheeky spaniel", "what's my dog called?", "your dog is called Ted")]
    [InlineData("noah-5d1e", "flying to Oslo in may for a wedding, my first time abroad", "where's my trip to?", "your trip is to Oslo")]
    [InlineData("mia-7f3a", "my dad's back in hospital with his heart, not sleeping much", "who was i stressing about?", "your dad")]
    [InlineData("noah-5d1e", "my aunt has her knee surgery on friday, bit worried", "which relative is having an operation?", "your aunt")]
    public void A_fact_in_a_fragment_is_found_by_the_kind_of_answer_asked(string characterId, string told, string asked, string expected)
    {
        // Many expected values are whole clauses, since the sentence has to be built anew: "nugget
        // threw up on the rug again, the cat is a menace" becomes "your cat is called Nugget",
        // joining a name and a kind from two clauses. The kind follows the question, so "cheeky
        // spaniel" asked about as "my dog" gives "your dog is called Ted", while a poodle asked
        // about as a poodle stays one.
        var (reply, _) = AskAfterRestart(characterId, ["hey", told, "anyway, talk later"], asked);
        Assert.Contains(expected, reply, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotMatch(ChatLeftovers, reply);
    }

    /// <summary>
    /// Neither kind of fragment needs an "I". "could easily live on tacos" has no subject but is
    /// about the writer, so it is kept; "you always know what to say" is about the listener and
    /// "what a day that was" tells nothing about anyone, so both are dropped.
    /// </summary>
    [Theory]
    [InlineData("double shift at the bakery. head pastry chef, no complaints", true)]
    [InlineData("could easily live on tacos", true)]
    [InlineData("what a day that was", false)]
    [InlineData("you always know what to say", false)]
    public void A_fragment_about_the_one_typing_is_kept_and_one_about_something_else_is_not(string said, bool kept)
    {
        // A fresh memory for each row, filled by SaidMemory alone, so the count shows its decision
        // and not that of MemoryExtractor.
        var memory = new UserMemory();
        SaidMemory.Remember(said, memory);
        Assert.Equal(kept, memory.Said.Count > 0);
    }

    /// <summary>
    /// Every question here asks for something near to, or far from, the one fact told, such as the
    /// name of a cat after a dog was mentioned. The reply has to name what was asked, turned round
    /// to the user's side: "what's my partner called?" gives "what your partner's called".
    /// </summary>
    [Theory]
    [InlineData("mia-7f3a", "i'm a midwife, long shifts", "what's my favourite song?", "favourite song")]
    [InlineData("alex-2b9c", "my dog Pretzel ate my homework", "what's my cat called?", "cat")]
    [InlineData("noah-5d1e", "I teach maths at the college", "when's my birthday?", "birthday")]
    [InlineData("luna-8c4f", "i teach maths at the college", "so what am i looking forward to?", "what you're looking forward to")]
    [InlineData("mia-7f3a", "my dog Pretzel ate my homework", "what's my partner called?", "what your partner's called")]
    public void A_question_about_something_never_told_is_answered_honestly(string characterId, string told, string asked, string named)
    {
        var (reply, _) = AskAfterRestart(characterId, [told], asked);
        Assert.Contains(named, reply, StringComparison.OrdinalIgnoreCase);
        // Any one of these admissions will do, which leaves each persona free to say it in its own
        // words. A new persona phrase for not knowing must contain one of them or the list must
        // grow.
        Assert.Matches(new Regex(@"\b(?:haven't|don't know|no data|never)\b", RegexOptions.IgnoreCase), reply);
        // Not the nearest thing it does know, and not its own favourite.
        Assert.DoesNotContain("Pretzel", reply);
        // In the rows that tell of teaching maths, asking for a birthday or for something looked
        // forward to must not bring the subject up.
        Assert.DoesNotContain("maths", reply);
    }

    /// <summary>
    /// Here the question resembles the fact without asking for it. "i cried at a film" shares the
    /// word film with the favourite film, and "what's my favourite song?" shares favourite with the
    /// favourite book. In "when was that?" and "where is that?" the word "that" points at nothing
    /// said in the new session, so an older date or place must not be offered.
    /// </summary>
    [Theory]
    [InlineData("mia-7f3a", "my favourite film is Amelie", "is it weird that i cried at a film?", "Amelie")]
    [InlineData("noah-5d1e", "my favourite book is Dune", "what's my favourite song?", "Dune")]
    [InlineData("luna-8c4f", "I play the harp", "am i boring you?", "harp")]
    [InlineData("alex-2b9c", "big day on the 2nd of june, turning 25!!", "oh when was that?", "June")]
    [InlineData("mia-7f3a", "off to rome in april with my best mate", "where is that?", "Rome")]
    public void What_was_told_is_not_the_answer_to_a_question_about_something_else(string characterId, string told, string asked, string notSaid)
    {
        // Only the absence of the told fact is checked; what the persona says instead is left
        // open.
        var (reply, _) = AskAfterRestart(characterId, [told], asked);
        Assert.DoesNotContain(notSaid, reply, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Both lines open with "can't", without a subject, and state something that is worth
    /// remembering. The danger is that the line is stored and then found at once as the best match
    /// for itself.
    /// </summary>
    [Theory]
    [InlineData("alex-2b9c", "can't stand mushrooms btw, they're slimy")]
    [InlineData("noah-5d1e", "can't wait for the weekend, i'm going fishing with my dad")]
    public void A_statement_is_never_answered_with_itself(string characterId, string said)
    {
        var engine = new PersonaReplyEngine();
        var session = NewSession(characterId, 8);
        var persona = Personas.Find(characterId)!;
        // The greeting comes first so that the line under test isn't the opening message of the
        // session.
        engine.Respond(new ReplyRequest(persona, session, "hey", InputKind.Text, null));
        var reply = engine.Respond(new ReplyRequest(persona, session, said, InputKind.Text, null));
        // Intent names the kind of reply that was given, so this catches a recall whatever its
        // wording; the next check looks for the line itself turned into the second person.
        Assert.NotEqual("recallSaid", reply.Intent);
        Assert.DoesNotContain("you can't stand", reply.Text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Unlike the restart tests, this looks at the immediate reply in the same session, which must
    /// already use the tidied value of the fact.
    /// </summary>
    [Theory]
    [InlineData("luna-8c4f", "oh btw i'm allergic to kiwi lol", "kiwi")]
    [InlineData("noah-5d1e", "my birthday's on the 2nd of june", "2nd of June")]
    [InlineData("alex-2b9c", "i've been playing the cello since i was 8", "cello")]
    [InlineData("mia-7f3a", "we're moving to Porto in the spring", "Porto")]
    [InlineData("alex-2b9c", "born on the 30th of june, a proper summer baby", "30th of June")]
    public void What_is_said_in_passing_is_acknowledged_for_what_it_is(string characterId, string told, string named)
    {
        var engine = new PersonaReplyEngine();
        var session = NewSession(characterId, 7);
        var persona = Personas.Find(characterId)!;
        engine.Respond(new ReplyRequest(persona, session, "hi", InputKind.Text, null));
        var reply = engine.Respond(new ReplyRequest(persona, session, told, InputKind.Text, null)).Text;
        // This comparison minds case: "the 2nd of june" has to be answered with "2nd of June", so
        // the month must have been capitalised before it reached the reply.
        Assert.Contains(named, reply);
        Assert.DoesNotMatch(ChatLeftovers, reply);
    }

    /// <summary>
    /// Several lines look like the start of a fact but lack its content: a birthday without a date,
    /// "can't eat" with "another bite" in place of a food, and dread of a bare "it". None may leave
    /// a note, a pet or a name. The flag is true where even the words must not be stored; where it
    /// is false, Said isn't checked.
    /// </summary>
    [Theory]
    [InlineData("hey alex, it's me again", true)]
    [InlineData("remind me what my dog's called", true)]
    [InlineData("so what was the film i love", true)]
    [InlineData("my birthday is coming up soon", false)]
    [InlineData("i can't eat another bite, so full", false)]
    [InlineData("i'm dreading it", false)]
    [InlineData("ok looking forward to it", false)]
    [InlineData("sounds like a proper adventure to be fair", true)]
    [InlineData("the grobbly snarfs are out tonight", true)]
    [InlineData("your stories always cheer me up", false)]
    [InlineData("is that even a real place", true)]
    public void Chat_that_tells_nothing_leaves_no_fact(string said, bool nothingKept)
    {
        var memory = new UserMemory();
        // Both learners write to the same memory but to different places: structured facts are
        // checked in Notes and Pets, the user's own sentences in Said.
        MemoryExtractor.Learn(said, memory, WordNetLexicon.Shared);
        SaidMemory.Remember(said, memory);
        Assert.Empty(memory.Notes);
        Assert.Empty(memory.Pets);
        Assert.Null(NameExtractor.Find(said));
        // A greeting or a question keeps not even its words; the others may stay as something said.
        if (nothingKept) Assert.Empty(memory.Said);
    }

    /// <summary>
    /// "i'm" also introduces names, and "i'm sam" in lower case must still be read as one, so
    /// capitals can't decide. Conditions and diets such as these have to be recognised as words
    /// that describe a person.
    /// </summary>
    [Theory]
    [InlineData("oh and i can't eat gluten, i'm coeliac")]
    [InlineData("honestly i'm diabetic so no cake")]
    [InlineData("i'm vegan")]
    public void What_someone_is_is_no_name(string said) => Assert.Null(NameExtractor.Find(said));

    /// <summary>
    /// The meaning of detail depends on the kind. It is the category for a favourite ("film"), the
    /// time for a move ("in September"), the user's wording for an allergy or a dread, and null for
    /// a birthday. Values are normalised too: "lactose intolerant" is stored as dairy, with the
    /// original words as detail.
    /// </summary>
    [Theory]
    [InlineData("my fave film is the princess bride lol", "favourite", "The Princess Bride", "film")]
    [InlineData("I'm allergic to shellfish, found out the hard way", "allergy", "shellfish", "allergic")]
    [InlineData("im lactose intolerant which is tragic", "allergy", "dairy", "lactose intolerant")]
    [InlineData("my birthday's on the 14th of march btw", "birthday", "14th of March", null)]
    [InlineData("i play bass in a covers band on weekends", "instrument", "bass", "play")]
    [InlineData("I've got a root canal on friday and honestly I'm dreading it", "dread", "your root canal on Friday", "dreading")]
    [InlineData("relocating to Toronto in september for work", "move", "Toronto", "in September")]
    [InlineData("my sister's wedding is on saturday, i'm so nervous", "dread", "your sister's wedding is on Saturday", "nervous")]
    [InlineData("i'm super into bouldering these days", "hobby", "bouldering", "into")]
    public void What_is_said_in_passing_is_noted_by_kind_without_its_fillers(string said, string kind, string value, string? detail)
    {
        var memory = new UserMemory();
        MemoryExtractor.Learn(said, memory, WordNetLexicon.Shared);
        // Fails on two notes as well as on none. The root canal row has two clauses, and "dreading
        // it" must be joined to the appointment in the first to give a single note, "your root
        // canal on Friday".
        var note = Assert.Single(memory.Notes);
        // Compared as a tuple, case included, so "the princess bride lol" has to lose its filler
        // and gain its capitals.
        Assert.Equal((kind, value, detail), (note.Kind, note.Value, note.Detail));
    }
}
