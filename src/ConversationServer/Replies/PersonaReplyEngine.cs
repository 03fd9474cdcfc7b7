using System.Text;
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies.Understanding;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Answers from the persona file: it recognises what kind of thing the user said, picks one of the
/// character's phrasings for it (never the same reply twice in a row), fills in what it remembers of the
/// session (the user's name, earlier topics and likes) and often asks something back.
/// </summary>
public sealed partial class PersonaReplyEngine : IReplyEngine
{
    // Kinds after which the character keeps the conversation going with a question of its own.
    private static readonly HashSet<string> AskBackAfter = new(StringComparer.Ordinal)
    {
        "feelingGood", "thanks", "compliment", "agree", "disagree", "sorry", "userDislikes", "nameAgain",
        "greetingAgain", "askMyName", "remember", "day", "pets", "memory", "story", "memoryFact", "memoryPet",
        "learnedTrip", "learnedHome", "learnedOrigin", "askAboutTheirs",
    };

    // Knowledge kinds that answer a question about the character; the file's own words are the reply.
    private static readonly Dictionary<Intent, string> KnowledgeKinds = new()
    {
        [Intent.AskDay] = "day", [Intent.AskPlans] = "plans", [Intent.AskPast] = "memory", [Intent.AskPets] = "pets",
        [Intent.Story] = "story", [Intent.Advice] = "advice", [Intent.Recommend] = "recommendation",
        [Intent.AskFavourite] = "favourite", [Intent.AskCurrent] = "current", [Intent.AskOpinion] = "opinion",
        [Intent.AskFeelings] = "feelings",
    };

    private readonly KnowledgeFinder _knowledge;
    private readonly GeneralKnowledge _general;
    private readonly ISentenceMeaning _meaning;
    private readonly MoodByMeaning _moods;
    private readonly IntentByMeaning _intents;

    private delegate (string Kind, Dictionary<string, string?> Values) IntentHandler(Persona persona, ConversationSession session,
        UtteranceAnalysis a, List<LearnedFact> pending, Dictionary<string, string?> v);

    // What each kind of message gets; a new intent is a handler here, not another branch of a switch.
    private readonly Dictionary<Intent, IntentHandler> _handlers;

    public PersonaReplyEngine() : this(WordNetLexicon.Shared)
    {
    }

    public PersonaReplyEngine(WordNetLexicon lexicon, TimeProvider? time = null, ISentenceMeaning? meaning = null, MoodByMeaning? moods = null,
        IntentByMeaning? intents = null)
    {
        _moods = moods ?? MoodByMeaning.Shared;
        _intents = intents ?? IntentByMeaning.Shared;
        _knowledge = new KnowledgeFinder(lexicon);
        _general = new GeneralKnowledge(WordNetGlossary.Shared, time ?? TimeProvider.System);
        _meaning = meaning ?? SentenceMeaning.Default(lexicon);
        _handlers = new Dictionary<Intent, IntentHandler>
        {
            [Intent.AskMemory] = OnAskMemory,
            [Intent.GoodNews] = OnGoodNews,
            [Intent.TheyAreBetter] = OnTheyAreBetter,
            [Intent.AskAbout] = OnAskAbout,
            [Intent.FollowWhy] = OnFollowWhy,
            [Intent.FollowMore] = OnFollowMore,
            [Intent.FollowYou] = OnFollowYou,
            [Intent.NameIntro] = OnNameIntro,
            [Intent.AskMyName] = OnAskMyName,
            [Intent.Remember] = OnRemember,
            [Intent.FeelingBad] = OnFeeling,
            [Intent.FeelingGood] = OnFeeling,
            [Intent.Goodbye] = OnGoodbye,
            [Intent.Thanks] = OnThanks,
            [Intent.HowAreYou] = OnHowAreYou,
            [Intent.Greeting] = OnGreeting,
            [Intent.AskName] = OnAskName,
            [Intent.AboutSelf] = OnAboutSelf,
            [Intent.AskHome] = OnAskHome,
            [Intent.AskAge] = OnAskAge,
            [Intent.AskJob] = OnAskJob,
            [Intent.AskLikes] = OnAskLikes,
            [Intent.AskDislikes] = OnAskDislikes,
            [Intent.DoYouLike] = OnDoYouLike,
            [Intent.Joke] = OnJoke,
            [Intent.UserLikes] = OnUserLikes,
            [Intent.UserDislikes] = OnUserDislikes,
            [Intent.UserFact] = OnUserFact,
            [Intent.ShareSomething] = OnShareSomething,
            [Intent.Compliment] = OnCompliment,
            [Intent.Sorry] = OnSorry,
            [Intent.Agree] = OnAgree,
            [Intent.Disagree] = OnDisagree,
            [Intent.AskWeather] = (_, _, _, _, v) => ("weatherUnknown", v),
            [Intent.AskNews] = (_, _, _, _, v) => ("newsUnknown", v),
        };
    }

    /// <summary>What finds the stored fact a question means.</summary>
    public ISentenceMeaning Meaning => _meaning;

    public ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Respond(request));
    }

    /// <summary>The last two exchanges, the subject a word asked about is most likely meant in; null at the start.</summary>
    private static string? RecentWords(ConversationSession session) =>
        session.Turns.Count == 0 ? null : string.Join(' ', session.Turns.TakeLast(2).Select(t => t.UserText + " " + t.ReplyText));

    public Reply Respond(ReplyRequest request)
    {
        var persona = request.Persona;
        var session = request.Session;
        var text = SpellingCorrector.Shared.Correct(ChatShorthand.Expand(request.UserText.Trim()));
        // "Mine is The Hobbit" after its own favourite book: the user's favourite book.
        if (MineIsPattern().Match(text) is { Success: true } mine && session.LastTopic is { Kind: "favourite", Keywords.Count: > 0 } favourite)
            text = $"My favourite {favourite.Keywords[0]} is {mine.Groups[1].Value}";

        if (request.Kind == InputKind.UnrecognisedSpeech || text.Length == 0)
            return Finish(persona, session, text, Say(persona, session, "didntCatch", Values(persona, session)), null, "didntCatch");

        var analysis = UtteranceAnalyzer.Analyze(text);
        if (analysis.Intent == Intent.Repeat)
        {
            // Asked for word for word, so it is the one reply that may repeat the previous one.
            var exact = analysis.Subject ?? "";
            session.AddTurn(new ConversationTurn(text, exact, "repeat"));
            return new Reply(exact, null, "repeat");
        }

        if (request.Actions is { } actions && ActionRequestMatcher.Match(text, actions, persona.Name) is { } match)
        {
            var v = Values(persona, session);
            if (match.Phrases.Count > 0)
            {
                v["action"] = NaturalList(match.Phrases.Where(p => !p.Implied).Select(p => p.Spoken).ToList());
                return Finish(persona, session, text, Say(persona, session, "actionAck", v), match.ActionText, "action");
            }
            v["target"] = match.MissingTarget;
            v["things"] = NaturalList(actions.Objects.Select(o => "the " + o.Name.ToLowerInvariant())
                .Concat(actions.Characters.Select(c => c.Name)).ToList());
            return Finish(persona, session, text, Say(persona, session, "actionMissing", v), null, "actionMissing");
        }

        var n = TextNormalizer.Normalize(text);
        // "alex!" on its own calls the character by its name: a hello.
        if (analysis.Intent is Intent.Unknown or Intent.Question && string.Equals(n, persona.Name, StringComparison.OrdinalIgnoreCase))
            analysis = analysis with { Intent = Intent.Greeting, Greets = true };
        // Asked to do something with its body in a text chat: it can only talk here, and says so in its own way.
        if (request.Actions is null && ConversationCues.AsksBodyToAct(n))
            return Finish(persona, session, text, Say(persona, session, "actInChat", Values(persona, session)), null, "actInChat");
        var mood = MoodReader.Read(n, text);
        var asks = IsQuestion(text, n);
        if (_general.Answer(text, RecentWords(session)) is { } general)
        {
            var gv = Values(persona, session);
            gv["answer"] = general.Answer;
            return Finish(persona, session, text, Say(persona, session, general.Kind, gv), null, general.Kind);
        }
        if (analysis.Intent is not (Intent.AskMyName or Intent.Remember) && (asks || SaidMemory.IsAsking(n)) && AboutTheUser(n)
            && RecallSaid(persona, session, text, analysis) is { } recalled)
            return Finish(persona, session, text, recalled.Reply, null, recalled.Kind);
        // "Who's getting married?" names no one, but means what the user told.
        if (asks && !Regex.IsMatch(n, @"\b(?:you|your|yours|yourself)\b") && analysis.Intent is Intent.Question or Intent.Unknown or Intent.AskAbout
            && (TypedRecall.Answer(text, session.Memory, _meaning, _knowledge.Lexicon) ?? SaidMemory.Find(text, session.Memory, _meaning, _meaning.Confident)?.Fact) is { } told)
        {
            var tv = Values(persona, session);
            tv["fact"] = told;
            return Finish(persona, session, text, Say(persona, session, "recallSaid", tv), null, "recallSaid");
        }
        // What it tells is kept whatever the reply: "guess what, i just moved into my first flat in Edinburgh" is news and a new home.
        var pending = MemoryExtractor.Learn(text, session.Memory, _knowledge.Lexicon).ToList();
        SaidMemory.Remember(text, session.Memory);
        // The everyday facts of its life ("do you cook much?", "ever been abroad?") are asked in every wording, so
        // they are found by what the question means before any pattern reads a word of it as something else
        // ("do you live alone?" is no loneliness). What the patterns are sure of keeps its reading; a keyword entry
        // said outright gives way only to a near paraphrase of an everyday question.
        var aboutItsLife = AsksAboutItsLife(text, n, asks);
        if (aboutItsLife && analysis.Intent is not (Intent.AskMyName or Intent.Remember or Intent.AskHome or Intent.AskJob or Intent.AskName
                or Intent.AskAge or Intent.HowAreYou or Intent.AskFavourite)
            // "do you like baking?" asks for a liking; "do you ever make your own meals?" only looks like it.
            && !(analysis.Intent == Intent.DoYouLike && Regex.IsMatch(n, @"\b(?:like|love|enjoy|into|fan|hate)\b"))
            && _knowledge.ByAsks(persona, text, session, _knowledge.Find(persona, null, text, session, exact: true) is { Kind: not ("advice" or "recommendation") } keyed
                ? Math.Max(KnowledgeFinder.AskedThreshold, _knowledge.Nearness(keyed, text) + 0.1f) : KnowledgeFinder.AskedThreshold) is { } life)
        {
            session.LastTopic = life;
            return Finish(persona, session, text, life.Answer, null, "k:" + life.Kind);
        }
        // What the patterns leave as a bare question or statement is read by what it means; a mood its words
        // say outright ("bored", "lol") is the more specific reading.
        if (mood == Mood.None) analysis = ByMeaning(analysis, session);
        if (mood == Mood.None && NewsPattern().IsMatch(n)) return Finish(persona, session, text, Say(persona, session, "newsReact", Values(persona, session)), null, "newsReact");
        if (GoodTimePattern().IsMatch(n)) return Finish(persona, session, text, Say(persona, session, "goodTime", Values(persona, session)), null, "goodTime");
        // "Do you ever feel lonely working nights?" asks how the character feels, not the user.
        if (asks && Regex.IsMatch(n, @"^(?:do|are|have|did) you (?:ever |often |sometimes )?(?:feel|get|been|felt)\b") && analysis.Intent == Intent.FeelingBad)
            analysis = analysis with { Intent = Intent.AskFeelings, Subject = analysis.Feeling };

        // News told without a feeling word ("we buried my grandad on saturday") is read by what it means.
        var readByMeaning = false;
        if (mood == Mood.None && !asks && n.Split(' ').Length >= 4
            && analysis.Intent is not (Intent.Goodbye or Intent.Thanks or Intent.Greeting or Intent.Joke or Intent.NameIntro))
        {
            mood = _moods.Read(text).Mood;
            readByMeaning = mood != Mood.None;
        }
        // A long ramble names no one thing.
        var news = n.Split(' ').Length <= 25 ? NewsNamer.Name(text, _knowledge.Lexicon) : null;


        // Happy news is congratulated, by name, before any note of the fact it holds.
        if (mood == Mood.Happy && !asks && analysis.Intent is not (Intent.Goodbye or Intent.Thanks or Intent.FeelingGood or Intent.Greeting)
            && (analysis.Intent == Intent.GoodNews || news is not null && (readByMeaning || NewsNamer.NamesAnEvent(text))))
        {
            var hv = Values(persona, session);
            hv["news"] = news;
            session.LastUserSubject = ("news", news);
            return Finish(persona, session, text, Say(persona, session, "goodNews", hv), null, "goodNews");
        }

        // Sad or anxious news is answered with sympathy first, whatever else the message holds, and nothing
        // cheerful is asked after it; a joke the user tells is laughed at, not analysed.
        var disagrees = mood == Mood.Disagree && n.Split(' ').Length >= 4 && analysis.Intent is not (Intent.Goodbye or Intent.Thanks);
        if (mood == Mood.UserJoke || mood == Mood.Laugh && analysis.Intent is Intent.Agree or Intent.Unknown
            || !asks && (disagrees || mood == Mood.Sad && news is not null && analysis.Intent == Intent.FeelingBad
                         || MoodReader.IsLow(mood) && analysis.Intent is not (Intent.FeelingBad or Intent.Goodbye or Intent.TheyAreBetter
                          or Intent.Advice or Intent.Thanks or Intent.Story or Intent.Recommend)))
        {
            var mv = Values(persona, session);
            mv["news"] = news;
            if (MoodReader.IsLow(mood))
            {
                session.Memory.Mood = new UserMood(mood.ToString().ToLowerInvariant(), null, true, DateTimeOffset.UtcNow);
                session.LastUserSubject = ("mood", mood.ToString().ToLowerInvariant());
            }
            return Finish(persona, session, text, Say(persona, session, MoodReader.Kind(mood), mv), null, MoodReader.Kind(mood));
        }

        var parts = Parts(text, session);
        if (parts.Count <= 1)
        {
            var (kind, _, reply) = Answer(persona, session, parts.Count == 1 ? parts[0] : analysis, pending);
            if (Fallback(persona, session, kind, parts.Count == 1 ? parts[0] : analysis, text, n, mood, asks) is { } better)
                (kind, reply) = better;
            // Nothing it holds answered a question about its everyday life: the entry the question means, if one is near.
            if (aboutItsLife && kind is "doYouLikeUnsure" or "question" or "unknown" or "unknownNoTopic" or "favouriteUnsure" or "opinionUnsure"
                && _knowledge.ByAsks(persona, text, session) is { } life2)
            {
                session.LastTopic = life2;
                (kind, reply) = ("k:" + life2.Kind, life2.Answer);
            }
            // Asked whether it does or has done something its life holds nothing about: a short honest answer in
            // its own words that hands the question back, never "that's a question worth sitting with".
            else if (aboutItsLife && kind is "question" or "unknown" or "unknownNoTopic" && AsksWhetherItDoes().IsMatch(n))
                (kind, reply) = ("lifeUnknown", Say(persona, session, "lifeUnknown", Values(persona, session)));
            // Told something about their life beside what the reply was about ("I'm Sam and I work as a teacher").
            // Nothing is tacked on after a goodbye, nor after the feeling the news came with.
            if (pending.Count > 0 && !kind.StartsWith("feeling", StringComparison.Ordinal) && !kind.StartsWith("mood", StringComparison.Ordinal)
                && kind is not ("goodbye" or "recallSaid"))
            {
                var (ackKind, ackValues) = Learned(pending, Values(persona, session));
                reply = WithoutClosingQuestions(reply) + " " + Say(persona, session, ackKind, ackValues);
                kind += "+" + ackKind;
            }
            if (AskBackAfter.Contains(kind) && !reply.Contains('?') && NextFollowUp(persona, session) is { } question)
                reply = reply + " " + question;
            return Finish(persona, session, text, reply.Trim(), null, kind);
        }

        // Several things said at once: each answered in turn, as one reply. Only the last part may ask
        // something, so the reply ends with at most one question.
        var kinds = new List<string>();
        var replies = new List<string>();
        var lastValues = new Dictionary<string, string?>();
        for (var i = 0; i < parts.Count; i++)
        {
            var (kind, values, reply) = Answer(persona, session, parts[i], pending);
            if (i < parts.Count - 1)
            {
                reply = WithoutClosingQuestions(reply);
                if (reply.Length == 0) continue;
            }
            kinds.Add(kind);
            replies.Add(reply);
            lastValues = values;
        }
        var combined = string.Join(" ", replies);
        if (combined == session.LastReply)
        {
            // The same message again: the last part in other words, so the reply is not said twice running.
            replies[^1] = Say(persona, session, kinds[^1], lastValues);
            combined = string.Join(" ", replies);
            if (combined == session.LastReply) combined = "As I said, " + Lower(combined);
        }
        if (AskBackAfter.Contains(kinds[^1]) && !replies[^1].Contains('?') && NextFollowUp(persona, session) is { } ask)
            combined = combined + " " + ask;
        return Finish(persona, session, text, combined, null, string.Join("+", kinds));
    }

    // More than this and the reply turns into a speech.
    private const int MaxParts = 3;

    /// <summary>
    /// The parts of the message worth an answer of their own, in order (a goodbye last): a second greeting, a
    /// greeting beside an introduction (which greets already), the same kind of thing said twice and words it
    /// cannot place beside something it can are left out.
    /// </summary>
    private List<UtteranceAnalysis> Parts(string text, ConversationSession session)
    {
        var pieces = UtteranceSplitter.Split(text);
        if (pieces.Count <= 1) return [];
        var all = pieces.Select(p => ByMeaning(UtteranceAnalyzer.Analyze(p), session)).ToList();
        var introduces = all.Any(a => a.Intent == Intent.NameIntro);
        static bool Vague(UtteranceAnalysis a) => a.Intent is Intent.Unknown or Intent.Question && a.Subject is null;
        var placeable = all.Any(a => !Vague(a));
        var kept = new List<UtteranceAnalysis>();
        for (var i = 0; i < all.Count && kept.Count < MaxParts; i++)
        {
            var a = all[i];
            if (a.Intent == Intent.Repeat) return [];
            // "Pizza. What about you?": the character has just answered about that very thing.
            if (a.Intent == Intent.FollowYou && kept.Count > 0) continue;
            // "Pizza. What about you?": a puzzled "say that again?" beside a real answer helps nobody.
            if (Vague(a) && placeable) continue;
            if (a.Intent == Intent.Greeting && (introduces || kept.Count > 0)) continue;
            if (a.Intent == Intent.Unknown && kept.Any(k => k.Intent != Intent.Greeting)) continue;
            if (a.Intent != Intent.Question && kept.Any(k => k.Intent == a.Intent)) continue;
            if (a.Intent == Intent.Question && kept.Any(k => k.Intent == Intent.Question && k.Subject == a.Subject)) continue;
            if (a.Intent is Intent.UserLikes or Intent.UserDislikes or Intent.DoYouLike && a.Subject is null)
            {
                // "Do you like jazz? I love it.": "it" is what was just talked about.
                if (kept.LastOrDefault()?.Subject is not { } earlier) continue;
                a = a with { Subject = earlier };
            }
            kept.Add(a);
        }
        // "Bye! Thanks for everything.": the goodbye is said last, and nothing is asked after it.
        var bye = kept.FindIndex(a => a.Intent == Intent.Goodbye);
        if (bye >= 0 && bye < kept.Count - 1) { kept.Add(kept[bye]); kept.RemoveAt(bye); }
        return kept;
    }

    /// <summary>
    /// The patterns are sure where they match; a message they leave as a bare question or statement gets the
    /// intent its meaning is nearest, when one stands out ("talk tomorrow" is a goodbye, "is it gonna snow?" asks
    /// about the weather).
    /// </summary>
    private UtteranceAnalysis ByMeaning(UtteranceAnalysis a, ConversationSession session)
    {
        // "cheers, talk tomorrow" thanks on the way out: it is a goodbye, which thanks in its own words.
        if (a.Intent == Intent.Thanks && _intents.Classify(a.Text) == Intent.Goodbye) return a with { Intent = Intent.Goodbye };
        if (a.Intent is not (Intent.Question or Intent.Unknown) || a.Text.Length == 0 || _intents.Classify(a.Text) is not { } meant) return a;
        // News told ("my grandma fell", "I moved to Lisbon") is never taken for a question or a request: only
        // what is said in passing (a goodbye, thanks, yes or no) is read from a statement.
        var n = TextNormalizer.Normalize(a.Text);
        // "ooh what time?" after it told of its streams asks about that, which the follow-ups answer.
        var toldOfItself = session.Turns.Count > 0 && SaidAboutItself(session.Turns[^1].Intent);
        if (toldOfItself && (DetailQuestion().IsMatch(n) || TextNormalizer.Clauses(a.Text) is { Count: > 0 } clauses && DetailQuestion().IsMatch(clauses[^1])))
            return a;
        if (!IsQuestion(a.Text, n) && !AsksSomewhere(a.Text)
            && meant is not (Intent.Goodbye or Intent.Greeting or Intent.Thanks or Intent.Agree or Intent.Disagree or Intent.Compliment or Intent.Sorry))
            return a;
        return a with { Intent = meant, Subject = a.Subject ?? TopicExtractor.Find(a.Text) };
    }

    private (string Kind, Dictionary<string, string?> Values, string Reply) Answer(Persona persona, ConversationSession session,
        UtteranceAnalysis analysis, List<LearnedFact> pending)
    {
        var (kind, values) = Plan(persona, session, analysis, pending);
        // Knowledge is said in the file's own words, which carry the character's voice already.
        var reply = kind.StartsWith("k:", StringComparison.Ordinal) ? values["answer"]! : Say(persona, session, kind, values);
        if (kind.StartsWith("k:", StringComparison.Ordinal) && values.GetValueOrDefault("lead") is { } lead) reply = lead + " " + reply;
        if (values.GetValueOrDefault("theirs") is { } theirs && kind.StartsWith("doYouLike", StringComparison.Ordinal))
            reply = CapitalizeSentences(Say(persona, session, "youSaidYouLike", values) + " " + reply);
        return (kind, values, reply);
    }

    /// <summary>
    /// The reply without the questions it closes with: "Hey! How's your day?" becomes "Hey!". Questions inside
    /// stay, or a joke would lose its set-up.
    /// </summary>
    private static string WithoutClosingQuestions(string reply)
    {
        var sentences = Regex.Split(reply.Trim(), @"(?<=[.!?])\s+").ToList();
        while (sentences.Count > 0 && sentences[^1].EndsWith('?')) sentences.RemoveAt(sentences.Count - 1);
        return string.Join(" ", sentences);
    }

    private (string Kind, Dictionary<string, string?> Values) Plan(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending)
    {
        var v = Values(persona, session);
        if (pending.Count > 0 && a.Intent is Intent.UserFact or Intent.Unknown or Intent.Agree or Intent.Disagree)
            return Learned(pending, v, session);
        if (a.Intent is Intent.Question or Intent.Unknown or Intent.HowAreYou && AskedAboutTheirs(session, a.Text) is { } namedByThem)
        {
            v["pet"] = namedByThem;
            return ("askAboutTheirs", v);
        }
        if (KnowledgeKinds.TryGetValue(a.Intent, out var knowledgeKind))
            return FromKnowledge(persona, session, a, knowledgeKind, v);
        return (_handlers.TryGetValue(a.Intent, out var handle) ? handle : OnOther)(persona, session, a, pending, v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskMemory(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        var slot = Recall(session.Memory, a.Subject ?? "", v);
        if (slot.Kind == "memoryUnknown" && SaidMemory.Find(a.Text, session.Memory, _meaning) is { } toldBefore)
        {
            v["fact"] = toldBefore.Fact;
            return ("recallSaid", v);
        }
        return slot;
    }

    private (string Kind, Dictionary<string, string?> Values) OnGoodNews(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["news"] = NewsNamer.Name(a.Text, _knowledge.Lexicon);
        session.LastUserSubject = ("news", v["news"]);
        return ("goodNews", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnTheyAreBetter(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["they"] = a.Subject;
        v["them"] = a.Subject switch { "she" => "her", "he" => "him", _ => "them" };
        v["theyAre"] = a.Subject switch { "she" => "she's", "he" => "he's", _ => "they're" };
        // The worry is over: a welcome back should not ask about it again.
        if (session.Memory.Mood is { Low: true }) session.Memory.Mood = null;
        return ("theyAreBetter", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskAbout(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // "Tell me about your shop": its work, its home, or whatever it knows that the word names.
        var about = TextNormalizer.Normalize(a.Subject ?? "");
        if (persona.Names("work", about))
            return Plan(persona, session, a with { Intent = Intent.AskJob }, pending);
        if (persona.Names("home", about))
            return Plan(persona, session, a with { Intent = Intent.AskHome }, pending);
        if (_knowledge.Find(persona, null, about, session, exact: true) is { } aboutTopic)
        {
            session.LastTopic = aboutTopic;
            v["answer"] = aboutTopic.Answer;
            return ("k:" + aboutTopic.Kind, v);
        }
        if (Find(persona.Likes, about) is { } aboutLike)
        {
            v["like"] = aboutLike.Name;
            v["remark"] = Pick(aboutLike.Remarks, session);
            return ("likeMentioned", v);
        }
        return Plan(persona, session, a with { Intent = Intent.AboutSelf }, pending);
    }

    private (string Kind, Dictionary<string, string?> Values) OnFollowWhy(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        if (session.LastTopic is { Why: { } why })
        {
            v["answer"] = why;
            return ("k:why", v);
        }
        return ("whyUnknown", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnFollowMore(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        if (session.LastTopic is { More: { } more })
        {
            v["answer"] = more;
            return ("k:more", v);
        }
        // "What happened next?" after a mood asks nothing about "sad".
        if (session.LastUserSubject is { Subject: { } said, Kind: not "mood" })
        {
            v["topic"] = said;
            return ("moreTheirs", v);
        }
        return ("moreUnknown", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnFollowYou(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // It has just given its own view ("Me too, Contact is my favourite"): "and you?" wants the reason.
        if (session.LastTopic is { } told && session.LastReply?.Contains(told.Answer, StringComparison.Ordinal) == true
            && (told.Why ?? told.More) is { } reason)
        {
            v["answer"] = reason;
            return ("k:why", v);
        }
        // "And you?" asks the character the same thing the user just answered.
        var back = session.LastUserSubject?.Kind switch
        {
            "like" => Intent.DoYouLike,
            "favourite" => Intent.AskFavourite,
            "mood" => Intent.HowAreYou,
            "job" => Intent.AskJob,
            "home" or "origin" or "trip" => Intent.AskHome,
            "pet" => Intent.AskPets,
            "name" => Intent.AskName,
            "plan" => Intent.AskPlans,
            _ => Intent.AboutSelf,
        };
        return Plan(persona, session, new UtteranceAnalysis(back, null, session.LastUserSubject?.Subject, null, false, a.Text), pending);
    }

    private (string Kind, Dictionary<string, string?> Values) OnNameIntro(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        session.LastUserSubject = ("name", a.Name);
        var known = session.UserName;
        session.UserName = a.Name;
        v["name"] = a.Name;
        if (known is null) return ("nameIntro", v);
        if (string.Equals(known, a.Name, StringComparison.OrdinalIgnoreCase)) return ("nameAgain", v);
        v["oldName"] = known;
        return ("nameChanged", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskMyName(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return (session.UserName is null ? "askMyNameUnknown" : "askMyName", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnRemember(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // "What did I say I can't eat?" asks for one thing told, not for everything.
        if (!StockRecall().IsMatch(TextNormalizer.Normalize(a.Text)) && SaidMemory.Find(a.Text, session.Memory, _meaning) is { } told)
        {
            v["fact"] = told.Fact;
            return ("recallSaid", v);
        }
        var memories = MemoryDigest.Describe(session.Memory, session.Topics);
        if (memories.Count == 0) return ("rememberNothing", v);
        v["recall"] = NaturalList(memories);
        return ("remember", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnFeeling(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        var low = a.Intent == Intent.FeelingBad;
        v["feeling"] = a.Feeling;
        // "Stressed because my boss…": the person just told about is what the feeling is about.
        var person = pending.FirstOrDefault(f => f.Slot == "person");
        var cause = a.Subject ?? (person is not null ? "your " + person.Values["relation"] : null);
        pending.RemoveAll(f => f.Slot == "person");
        if (cause is not null) { v["topic"] = cause; session.AddTopic(cause); }
        if (a.Feeling is { } feeling) session.Memory.Mood = new UserMood(feeling, cause, low, DateTimeOffset.UtcNow);
        session.LastUserSubject = ("mood", a.Feeling);
        return (low ? "feelingBad" : "feelingGood", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnGoodbye(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("goodbye", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnThanks(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("thanks", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnHowAreYou(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return (v["recall"] is not null && session.Random.Next(2) == 0 ? "howAreYouRecall" : "howAreYou", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnGreeting(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        if (session.TurnCount == 0 && session.Memory.Known)
        {
            v["hook"] = MemoryDigest.Hook(session.Memory);
            return ("greetingKnown", v);
        }
        return (session.TurnCount == 0 ? "greeting" : "greetingAgain", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskName(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("askName", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAboutSelf(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("aboutSelf", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskHome(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("askHome", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskAge(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("askAge", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskJob(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("askJob", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskLikes(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["remark"] = Remark(persona.Likes, session);
        return ("askLikes", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAskDislikes(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["remark"] = Remark(persona.Dislikes, session);
        return ("askDislikes", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnDoYouLike(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["topic"] = a.Subject;
        if (a.Subject is not null) session.AddTopic(a.Subject);
        // Asked about something the user said they like: say so before answering.
        if (a.Subject is not null && session.UserLikes.FirstOrDefault(l => Overlaps(l, a.Subject)) is { } theirs)
            v["theirs"] = theirs;
        // A view on exactly this ("horror games", "cats") says more than the broad like it falls under.
        if (_knowledge.Find(persona, "opinion", a.Subject, session, general: false, exact: true) is { } exactView)
        {
            session.LastTopic = exactView;
            v["answer"] = exactView.Answer;
            return ("k:opinion", v);
        }
        if (Find(persona.Likes, a.Subject) is { } liked)
        {
            v["like"] = liked.Name;
            v["remark"] = Pick(liked.Remarks, session);
            session.LastTopic = _knowledge.Find(persona, "favourite", liked.Name + " " + a.Subject, session, general: false);
            return ("doYouLikeYes", v);
        }
        if (Find(persona.Dislikes, a.Subject) is { } disliked)
        {
            v["like"] = disliked.Name;
            v["remark"] = Pick(disliked.Remarks, session);
            return ("doYouLikeNo", v);
        }
        // "Do you like films?": its favourite film says yes better than any template.
        if ((_knowledge.Find(persona, "favourite", a.Subject, session, general: false, exact: true)
             ?? _knowledge.Find(persona, "opinion", a.Subject, session, general: false, exact: true)) is { } view)
        {
            session.LastTopic = view;
            v["like"] = Cleaned(a.Subject);
            v["remark"] = view.Answer;
            return (view.Kind == "opinion" ? "k:opinion" : "doYouLikeYes", view.Kind == "opinion" ? new(v) { ["answer"] = view.Answer } : v);
        }
        return ("doYouLikeUnsure", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnJoke(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("joke", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnUserLikes(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // "my favourite film is probably spirited away": the favourite as it was noted, without the filler and with its capitals.
        var likedThing = NoteExtractor.FavouriteIn(a.Text, session.Memory) ?? AsTyped(a.Text, FirstClause(a.Text, a.Subject));
        v["topic"] = likedThing;
        session.LastUserSubject = ("like", likedThing);
        // "My favourite band is Radiohead. What's yours?" asks for its favourite band.
        if (Regex.Match(a.Text, @"\bmy favou?rite (\w+(?: \w+)?) (?:is|are|has to be|would be)\b", RegexOptions.IgnoreCase) is { Success: true } favouriteOf)
            session.LastUserSubject = ("favourite", favouriteOf.Groups[1].Value.ToLowerInvariant());
        if (likedThing is not null) { session.AddUserLike(likedThing); session.AddTopic(likedThing); }
        if (Find(persona.Likes, likedThing) is { } shared)
        {
            v["like"] = shared.Name;
            v["remark"] = Pick(shared.Remarks, session);
            return ("userLikesShared", v);
        }
        if (_knowledge.Find(persona, "favourite", likedThing, session, general: false, exact: true) is { } favourite)
        {
            session.LastTopic = favourite;
            v["remark"] = favourite.Answer;
            return ("userLikesShared", v);
        }
        return ("userLikes", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnUserDislikes(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        var dislikedThing = FirstClause(a.Text, a.Subject);
        // "I don't really read much": the activity, not the bare verb.
        if (dislikedThing is { } d && Regex.IsMatch(a.Text, @"\b(?:don'?t|do not|never) (?:really )?" + Regex.Escape(d) + @"\b", RegexOptions.IgnoreCase))
            dislikedThing = ConversationCues.Gerund(d);
        v["topic"] = dislikedThing;
        if (dislikedThing is not null) { session.AddTopic(dislikedThing); UserMemory.Add(session.Memory.Dislikes, dislikedThing); }
        return (Find(persona.Dislikes, dislikedThing) is not null ? "userDislikesShared" : "userDislikes", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnUserFact(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // A long sentence said back with its pronouns swapped is a parrot; only a short, clean fact is.
        v["fact"] = ShortFact(a.Subject);
        if (a.Subject is not null && v["fact"] is null)
        {
            session.AddUserFact(a.Subject);
            return ("heardPlain", v);
        }
        if (a.Subject is not null) session.AddUserFact(a.Subject);
        if (Find(persona.Likes, a.Subject) is { } near)
        {
            v["like"] = near.Name;
            v["remark"] = Pick(near.Remarks, session);
            return ("userFactShared", v);
        }
        return ("userFact", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnShareSomething(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        v["remark"] = Remark(persona.Likes, session);
        return ("shareSomething", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnCompliment(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("compliment", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnSorry(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("sorry", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnAgree(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("agree", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnDisagree(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        return ("disagree", v);
    }

    private (string Kind, Dictionary<string, string?> Values) OnOther(Persona persona, ConversationSession session, UtteranceAnalysis a,
        List<LearnedFact> pending, Dictionary<string, string?> v)
    {
        // A question naming something it knows ("How's Pixel?"): answer with that before saying it cannot.
        // Failing that, the entry the question means. Asked about its own life, advice that shares a word with the
        // question is no answer ("where do you go hiking?" asks for no hiking tips).
        var aboutItself = AsksTheCharacter(a.Text);
        if (a.Intent == Intent.Question && (_knowledge.Find(persona, null, a.Text, session, exact: true) is { } said
                                                && !(said.Kind is "advice" or "recommendation" && aboutItself)
                                                && !_knowledge.Outranked(persona, said, a.Text) ? said
                : aboutItself ? _knowledge.ByMeaning(persona, a.Text, null, session, KnowledgeFinder.MeaningThreshold + 0.05f) : null) is { } named)
        {
            session.LastTopic = named;
            v["answer"] = named.Answer;
            return ("k:" + named.Kind, v);
        }
        // "honestly retro games are overrated": a view told meets the character's own view on the thing, if it has one.
        if (a.Intent == Intent.Unknown && OpinionTold().IsMatch(TextNormalizer.Normalize(a.Text))
            && _knowledge.Find(persona, "opinion", a.Text, session, general: false, exact: true) is { } view)
        {
            session.LastTopic = view;
            v["answer"] = view.Answer;
            return ("k:opinion", v);
        }
        if (Find(persona.Likes, a.Subject) is { } mentioned)
        {
            v["like"] = mentioned.Name;
            v["remark"] = Pick(mentioned.Remarks, session);
            session.AddTopic(mentioned.Name);
            return ("likeMentioned", v);
        }
        v["topic"] = a.Subject;
        if (a.Subject is null) return ("unknownNoTopic", v);
        // Words it could not place are not a topic of the conversation: "we talked about purple monkey dishwasher" is a parrot.
        if (a.Intent == Intent.Question && !Evaluative.Contains(a.Subject)) session.AddTopic(a.Subject);
        // A word or two right after the character asked something is most likely the answer to it;
        // longer strings of words it cannot place are more likely nonsense.
        if (a.Intent == Intent.Unknown && session.LastReply?.TrimEnd().EndsWith('?') == true && a.Subject.Split(' ').Length <= 2)
            return ("answer", v);
        return (a.Intent == Intent.Question ? "question" : "unknown", v);
    }

    /// <summary>Acknowledges the first thing the user just told about their life; the rest is remembered quietly.</summary>
    private static (string Kind, Dictionary<string, string?> Values) Learned(List<LearnedFact> pending, Dictionary<string, string?> v,
        ConversationSession? session = null)
    {
        var fact = pending[0];
        pending.Clear();
        foreach (var (key, value) in fact.Values) v[key] = value;
        if (session is not null) session.LastUserSubject = (fact.Slot, fact.Values.GetValueOrDefault("place") ?? fact.Values.GetValueOrDefault("job"));
        if (session is not null && (fact.Values.GetValueOrDefault("place") ?? fact.Values.GetValueOrDefault("pet") ?? fact.Values.GetValueOrDefault("plan")) is { } topic)
            session.AddTopic(topic);
        var kind = "learned" + char.ToUpperInvariant(fact.Slot[0]) + fact.Slot[1..];
        // "My brother is getting married next week" is news about them, not just their name.
        if (fact.Slot == "person" && fact.Values.GetValueOrDefault("note") is { } note
            && Regex.IsMatch(note, @"\b(?:getting married|engaged|moving|visiting|coming|having a baby|pregnant|starting|retiring|graduating|birthday|wedding)\b"))
            kind = "learnedPersonNews";
        if (fact.Slot == "pet" && !fact.Values.ContainsKey("pet")) kind = "learnedPetNoName";
        return (kind, v);
    }

    /// <summary>Answers from what it knows of itself; falls back to its likes, then to an honest "I don't know".</summary>
    private (string Kind, Dictionary<string, string?> Values) FromKnowledge(Persona persona, ConversationSession session, UtteranceAnalysis a,
        string kind, Dictionary<string, string?> v)
    {
        var topic = _knowledge.Find(persona, kind, a.Subject, session, general: false);
        // "Do you prefer film or digital cameras?" names "film", but asks nothing about its favourite film.
        // Asked for its favourite in so many words, the keyword's entry is the answer whatever its wording.
        if (topic is not null && a.Text.Length > 0 && !Regex.IsMatch(TextNormalizer.Normalize(a.Text), @"\b(?:favou?rite|fave|best)\b")
            && _knowledge.Outranked(persona, topic, a.Text)) topic = null;
        // "Any advice?" leans on what was said before; "any tips for a first hike?" names its own subject.
        if (topic is null && kind == "advice" && !NamesItsOwnSubject(a.Subject))
        {
            // "Any advice?" after "I'm stressed about my boss" is advice about that.
            var context = string.Join(' ', new[] { a.Feeling, session.Memory.Mood?.Feeling, session.Memory.Mood?.Cause }
                .Concat(session.Topics.TakeLast(2)).Where(t => t is not null));
            topic = _knowledge.Find(persona, kind, context, session, general: false);
        }
        if (topic is null && kind == "current") topic = _knowledge.Find(persona, "favourite", a.Subject, session, general: false);
        // No keyword said: the entry of this kind the question means ("the best thing you ever saw in the sky").
        if (topic is null && a.Text.Length > 0) topic = _knowledge.ByMeaning(persona, a.Text, kind, session);
        if (topic is null && kind is "favourite" or "opinion" or "current")
        {
            var subject = Cleaned(a.Subject);
            if (Find(persona.Likes, subject) is { } liked)
            {
                v["like"] = liked.Name;
                v["remark"] = Pick(liked.Remarks, session);
                session.LastTopic = new PersonaTopic("like", liked.Keywords, v["remark"] ?? liked.Name, null, Pick(liked.Remarks.Where(r => r != v["remark"]).ToList(), session));
                return ("doYouLikeYes", v);
            }
            if (Find(persona.Dislikes, subject) is { } disliked)
            {
                v["like"] = disliked.Name;
                v["remark"] = Pick(disliked.Remarks, session);
                return ("doYouLikeNo", v);
            }
            v["topic"] = subject;
            if (kind == "opinion" && subject is not null) session.AddTopic(subject);
            return (kind == "opinion" ? "opinionUnsure" : "favouriteUnsure", v);
        }
        topic ??= _knowledge.Find(persona, kind, null, session);
        if (topic is null) return ("unknownNoTopic", v);
        session.LastTopic = topic;
        v["answer"] = topic.Answer;
        return ("k:" + kind, v);
    }

    private static readonly HashSet<string> AdviceWords = new(StringComparer.Ordinal)
    {
        "any", "some", "advice", "advise", "tips", "tip", "a", "what", "should", "would", "could", "can", "i", "you", "do", "me", "give",
        "got", "have", "for", "with", "about", "how", "help", "please", "suggest", "the", "my", "deal", "cope", "handle", "it", "this",
        "that", "to", "be", "is", "so", "now", "then", "and", "or", "your", "if", "were", "am", "we", "us", "say", "tell", "think",
        "doing", "wrong", "going", "keep", "keeps", "where", "why", "does", "did",
    };

    private static bool NamesItsOwnSubject(string? request) =>
        request is not null && TextNormalizer.Normalize(request).Split(' ').Any(w => w.Length > 2 && !AdviceWords.Contains(w));

    /// <summary>"the pizza place on main street" → at most four words, no trailing fillers; null for nothing usable.</summary>
    private static string? Cleaned(string? subject)
    {
        if (subject is null) return null;
        var words = TextNormalizer.Normalize(subject).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SkipWhile(w => w is "the" or "a" or "an" or "your" or "my").Take(4).ToList();
        return words.Count == 0 ? null : UtteranceAnalyzer.Reflect(words);
    }

    /// <summary>What the user remembers asking about: the slot's contents, or an honest "you haven't told me".</summary>
    private static (string Kind, Dictionary<string, string?> Values) Recall(UserMemory m, string slot, Dictionary<string, string?> v)
    {
        var (what, detail) = slot.Contains(':') ? (slot[..slot.IndexOf(':')], slot[(slot.IndexOf(':') + 1)..]) : (slot, "");
        string? answer = null;
        switch (what)
        {
            case "pet":
                // A kitten is filed as a cat.
                if (detail is not ("pet" or "")) detail = MemoryExtractor.Kind(detail);
                // Two cats are told back together: "you have two cats, Pickle and Mango".
                var kindOf = detail is "pet" or "" ? m.Pets.LastOrDefault()?.Kind : detail.TrimEnd('s');
                var several = m.Pets.Where(p => p.Kind == kindOf && p.Name is not null).Select(p => p.Name!).ToList();
                if (several.Count > 1)
                {
                    v["answer"] = $"you have {(several.Count == 2 ? "two" : several.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))} {kindOf}s, {NaturalList(several)}";
                    return ("memoryFact", v);
                }
                var pet = m.FindPet(detail) ?? (detail == "pet" ? null : m.Pets.LastOrDefault(p => p.Kind == detail));
                if (pet is { Name: { } petName })
                {
                    v["pet"] = petName;
                    v["petKind"] = pet.Kind;
                    return ("memoryPet", v);
                }
                if (pet is not null)
                {
                    v["petKind"] = pet.Kind;
                    return ("memoryPetNoName", v);
                }
                // A cat never mentioned is not a cat whose name was forgotten.
                v["what"] = detail is "pet" or "" ? "your pet's name" : m.Pets.Count > 0 ? $"about a {detail}" : $"your {detail}'s name";
                return ("memoryUnknown", v);
            case "job":
                answer = m.Job is { } job ? "you " + job : null;
                v["what"] = "what you do for work";
                break;
            case "home":
                answer = m.Home is { } home ? "you live in " + home : m.Origin is { } origin ? "you're from " + origin : null;
                v["what"] = "where you live";
                break;
            case "pastimes":
                // What they do for fun: their pastimes and the doing they love; a favourite film is no answer to that.
                var pastimes = m.Notes.Where(n => n.Kind == "hobby").Select(RecallPhrasing.Say).TakeLast(2).ToList();
                var doing = m.Likes.Where(l => l.Split(' ')[0].EndsWith("ing", StringComparison.Ordinal)).TakeLast(3).ToList();
                if (doing.Count > 0) pastimes.Add("you love " + NaturalList(doing));
                answer = pastimes.Count > 0 ? NaturalList(pastimes) : null;
                v["what"] = "what you do for fun";
                break;
            case "likes":
                answer = m.Likes.Count > 0 ? "you love " + NaturalList(m.Likes.TakeLast(3).ToList()) : null;
                v["what"] = "what you love doing";
                break;
            case "plans":
                answer = m.Plans.LastOrDefault() is { } plan ? "you're " + plan : null;
                v["what"] = "your plans";
                break;
            case "places":
                answer = m.Places.LastOrDefault() is { } place ? "you've been to " + place : null;
                v["what"] = "where you went";
                break;
            case "mood":
                answer = m.Mood is { } mood ? $"you were feeling {mood.Feeling}" + (mood.Cause is { } c ? " about " + c : "") : null;
                v["what"] = "how you've been feeling";
                break;
            case "person":
                var person = detail == "visiting"
                    ? m.People.LastOrDefault(p => p.Note?.Contains("visit", StringComparison.Ordinal) == true || p.Note?.Contains("coming", StringComparison.Ordinal) == true)
                    : m.FindPerson(detail);
                answer = person is null ? null : person.Note ?? $"you have a {person.Relation}{(person.Name is null ? "" : " called " + person.Name)}";
                v["what"] = detail == "visiting" ? "who's visiting you" : $"about your {detail}";
                break;
            default:
                var word = detail.Split(' ')[^1];
                answer = m.People.LastOrDefault(p => p.Relation == word || string.Equals(p.Name, word, StringComparison.OrdinalIgnoreCase))?.Note
                         ?? m.Facts.LastOrDefault(f => f.Contains(word, StringComparison.OrdinalIgnoreCase))
                         ?? m.Likes.Where(l => l.Contains(word, StringComparison.OrdinalIgnoreCase)).Select(l => "you love " + l).LastOrDefault();
                v["what"] = "about that";
                break;
        }
        if (answer is null) return ("memoryUnknown", v);
        v["answer"] = RecallPhrasing.Tidy(answer);
        return ("memoryFact", v);
    }

    /// <summary>The name of one of the user's pets or people, when the question is about them ("How is Biscuit?").</summary>
    private static string? AskedAboutTheirs(ConversationSession session, string text)
    {
        var words = TextNormalizer.Normalize(text).Split(' ');
        if (words.Length == 0 || words[0] is not ("how" or "hows" or "how's" or "is" or "what" or "do" or "does" or "did")) return null;
        var names = session.Memory.Pets.Select(p => p.Name).Concat(session.Memory.People.Select(p => p.Name)).OfType<string>();
        return names.FirstOrDefault(n => words.Contains(n.ToLowerInvariant()));
    }

    /// <summary>What the user likes, cut at the first comma of what they typed: "gardening, especially tomatoes" → "gardening".</summary>
    private static string? FirstClause(string typed, string? subject)
    {
        if (subject is null) return null;
        var cut = typed.IndexOfAny([',', ';', '(']);
        if (cut < 0) return subject;
        var head = TextNormalizer.Normalize(typed[..cut]).Split(' ');
        var words = subject.Split(' ').ToList();
        while (words.Count > 1 && !head.Contains(words[^1].ToLowerInvariant())) words.RemoveAt(words.Count - 1);
        return string.Join(' ', words);
    }

    private static Dictionary<string, string?> Values(Persona persona, ConversationSession session) => new(StringComparer.Ordinal)
    {
        ["name"] = session.UserName,
        ["char"] = persona.Name,
        ["recall"] = session.Topics.Count > 0 ? session.Topics[^1] : null,
    };

    private static Reply Finish(Persona persona, ConversationSession session, string userText, string reply, string? action, string kind)
    {
        // What is recalled must be said, however often it was said before.
        if (kind is not ("repeat" or "memoryFact" or "memoryPet" or "memoryPetNoName" or "recallSaid" or "remember" or "askMyName"))
            reply = WithoutRecentSentences(persona, session, reply, kind);
        if (kind != "repeat")
        {
            session.Memory.RecentReplies.Add(reply);
            if (session.Memory.RecentReplies.Count > UserMemory.RecentCap) session.Memory.RecentReplies.RemoveRange(0, session.Memory.RecentReplies.Count - UserMemory.RecentCap);
        }
        session.AddTurn(new ConversationTurn(userText, reply, kind));
        return new Reply(reply, action, kind);
    }

    /// <summary>One of the persona's phrasings for this kind, avoiding those used lately and the previous reply.</summary>
    private static string Say(Persona persona, ConversationSession session, string kind, Dictionary<string, string?> values)
    {
        // "do you play any sport?" is about sport: a quantifier is no part of the topic said back.
        if (values.GetValueOrDefault("topic") is { } topic && LeadingQuantifier().Replace(topic, "") is var bare && bare != topic)
            values = new(values) { ["topic"] = bare.Length > 0 ? bare : null };
        // "the city you live in" said back is "city you live in": a clause is no topic, and is not said.
        foreach (var key in (string[])["topic", "like"])
            if (values.GetValueOrDefault(key) is { } named && HoldsAClause().IsMatch(named)) values = new(values) { [key] = null };
        var templates = persona.RepliesFor(kind);
        if (templates.Count == 0 && kind != "unknown") templates = persona.RepliesFor("unknownNoTopic");
        var usable = Enumerable.Range(0, templates.Count).Where(i => TemplateRenderer.CanRender(templates[i], values)).ToList();
        if (usable.Count == 0 && kind != "unknownNoTopic") return Say(persona, session, "unknownNoTopic", values);
        if (usable.Count == 0) return "Sorry, I lost my train of thought there.";

        if (!session.UsedTemplates.TryGetValue(kind, out var used)) session.UsedTemplates[kind] = used = new HashSet<int>();
        var fresh = usable.Where(i => !used.Contains(i)).ToList();
        if (fresh.Count == 0) { used.Clear(); fresh = usable; }

        // Random order over the fresh ones; the first that differs from the previous reply and says nothing this
        // user heard lately wins, else the first that differs from the previous reply.
        var order = fresh.OrderBy(_ => session.Random.Next()).ToList();
        var recent = RecentSentences(session);
        var candidates = order.Concat(usable.Except(order)).ToList();
        // What was filled in ("Rex", the fact recalled) is what the reply is for: a sentence holding it is never dropped.
        var filled = values.Values.Where(x => x is { Length: > 1 }).Select(x => x!).ToList();
        int Heard(int i) => Sentences(CapitalizeSentences(TemplateRenderer.Render(templates[i], values)))
            .Count(x => recent.Contains(x) && !filled.Any(f => x.Contains(f, StringComparison.OrdinalIgnoreCase)));
        foreach (var heardOk in new[] { false, true })
        // When every phrasing repeats something (a fact recalled again), the one that repeats least: the fact,
        // not the words around it.
        foreach (var i in heardOk ? candidates.OrderBy(Heard).ToList() : candidates)
        {
            var reply = CapitalizeSentences(TemplateRenderer.Render(templates[i], values));
            if (reply == session.LastReply || (order.Count > 1 && SameQuestion(reply, session.LastReply))) continue;
            if (!heardOk && Sentences(reply).Any(recent.Contains)) continue;
            used.Add(i);
            if (heardOk)
            {
                // What is left of it once the words around the fact that were said lately are dropped.
                var kept = Sentences(reply).Where(x => !recent.Contains(x) || filled.Any(f => x.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
                if (kept.Count > 0 && string.Join(" ", kept) != session.LastReply) reply = string.Join(" ", kept);
            }
            return reply;
        }
        // Only one phrasing and it was just said: say it differently rather than twice.
        return CapitalizeSentences("As I said, " + Lower(TemplateRenderer.Render(templates[usable[0]], values)));
    }

    /// <summary>Both end with the same question: asking it twice running sounds like a machine.</summary>
    private static bool SameQuestion(string reply, string? previous)
    {
        if (previous is null || !reply.EndsWith('?')) return false;
        static string Last(string t)
        {
            var cut = t.TrimEnd('?').LastIndexOfAny(['.', '!', '?']);
            return t[(cut + 1)..].Trim();
        }
        return string.Equals(Last(reply), Last(previous), StringComparison.OrdinalIgnoreCase);
    }

    private static string? NextFollowUp(Persona persona, ConversationSession session)
    {
        var asked = session.Turns.Select(t => t.ReplyText).Concat(session.Memory.RecentReplies).ToList();
        var unasked = persona.FollowUps.Where(q => !asked.Any(r => r.Contains(q, StringComparison.Ordinal))).ToList();
        if (unasked.Count == 0) return null;
        return unasked[session.Random.Next(unasked.Count)];
    }

    private static bool Overlaps(string a, string b)
    {
        var wa = TextNormalizer.Normalize(a).Split(' ').Where(w => w.Length > 3).ToHashSet();
        return TextNormalizer.Normalize(b).Split(' ').Any(wa.Contains);
    }

    private static PersonaLike? Find(IReadOnlyList<PersonaLike> likes, string? subject)
    {
        if (string.IsNullOrEmpty(subject)) return null;
        var words = TextNormalizer.Normalize(subject).Split(' ');
        return likes.FirstOrDefault(l => l.Keywords.Any(k =>
        {
            var kw = k.ToLowerInvariant();
            return kw.Contains(' ') ? (" " + string.Join(' ', words) + " ").Contains(" " + kw + " ") : words.Contains(kw);
        }));
    }

    private static string? Remark(IReadOnlyList<PersonaLike> likes, ConversationSession session) =>
        Pick(likes.SelectMany(l => l.Remarks).ToList(), session);

    /// <summary>One of the options, preferring those not yet told in this session: a story is told once.</summary>
    private static string? Pick(IReadOnlyList<string> options, ConversationSession session)
    {
        if (options.Count == 0) return null;
        var untold = options.Where(o => !session.Turns.Any(t => t.ReplyText.Contains(o, StringComparison.Ordinal))).ToList();
        var from = untold.Count > 0 ? untold : options;
        return from[session.Random.Next(from.Count)];
    }

    internal static string NaturalList(IReadOnlyList<string> items) => items.Count switch
    {
        0 => "",
        1 => items[0],
        2 => items[0] + " and " + items[1],
        _ => string.Join(", ", items.Take(items.Count - 1)) + " and " + items[^1],
    };

    private static string Lower(string s) => s.Length > 1 && char.IsUpper(s[0]) && !char.IsUpper(s[1]) && !s.StartsWith("I ", StringComparison.Ordinal) ? char.ToLowerInvariant(s[0]) + s[1..] : s;

    internal static string CapitalizeSentences(string text)
    {
        var sb = new StringBuilder(text);
        var start = true;
        for (var i = 0; i < sb.Length; i++)
        {
            var c = sb[i];
            if (start && char.IsLetter(c)) { sb[i] = char.ToUpperInvariant(c); start = false; }
            else if (c is '.' or '!' or '?') start = i + 1 < sb.Length && sb[i + 1] == ' ';
            else if (!char.IsWhiteSpace(c) && c != '"' && c != '\'') start = false;
        }
        return sb.ToString();
    }

    // Replies that answer nothing: a better one is looked for before one of these is said.
    private static readonly HashSet<string> NonAnswers = new(StringComparer.Ordinal)
    {
        "unknown", "unknownNoTopic", "question", "answer", "moreUnknown", "whyUnknown", "opinionUnsure", "favouriteUnsure",
        "doYouLikeUnsure", "userFact", "agree", "disagree", "learnedPerson",
    };

    /// <summary>
    /// A reply that answers what the message is about when the plan found nothing specific: something the
    /// user told before, the detail of what the character just said, the message's mood, news, its subject.
    /// </summary>
    private (string Kind, string Reply)? Fallback(Persona persona, ConversationSession session, string kind, UtteranceAnalysis a,
        string text, string n, Mood mood, bool asks)
    {
        if (!NonAnswers.Contains(kind.Split('+')[0])) return null;
        var v = Values(persona, session);
        string Said(string k) => Say(persona, session, k, v);
        // One word after the character asked something is most likely the answer to it.
        var answersQuestion = session.LastReply?.TrimEnd().EndsWith('?') == true && n.Split(' ').Length <= 3;
        if (kind is "agree" or "disagree" && answersQuestion) return null;
        if (asks && SaidMemory.Find(text, session.Memory, _meaning, _meaning.Confident) is { } said)
        {
            v["fact"] = said.Fact;
            return ("recallSaid", Said("recallSaid"));
        }
        // "sounds good, who comes to those classes?": the last clause is the question.
        var lastClause = TextNormalizer.Clauses(text) is { Count: > 0 } clauses ? clauses[^1] : n;
        if (session.LastTopic is not null && (asks && DetailQuestion().IsMatch(n) || DetailQuestion().IsMatch(lastClause)))
        {
            n = lastClause;
            var asked = Regex.IsMatch(n, @"\bwhere\b") ? "where" : Regex.IsMatch(n, @"\b(?:when|what time|how long ago)\b") ? "when"
                : Regex.IsMatch(n, @"\bwho\b") ? "who" : "how";
            if (session.LastTopic.Details?.GetValueOrDefault(asked) is { } detail && session.LastReply?.Contains(detail, StringComparison.Ordinal) != true)
                return ("k:detail", detail);
            if (Regex.IsMatch(n, @"\b(?:what happened|and then|what next)\b") && session.LastTopic.More is { } more
                && session.LastReply?.Contains(more, StringComparison.Ordinal) != true)
                return ("k:more", more);
            return ("detailUnknown", Said("detailUnknown"));
        }
        // "is it far?" after it talked about something it loves, with no entry behind it: the detail it does not
        // have is owned in its own words, not met with a puzzled question.
        if (session.LastTopic is null && session.Turns.Count > 0 && SaidAboutItself(session.Turns[^1].Intent)
            && (asks && DetailQuestion().IsMatch(n) || DetailQuestion().IsMatch(lastClause)))
            return ("detailUnknown", Said("detailUnknown"));
        if (mood is not Mood.None && !(asks && mood is Mood.Ack or Mood.Hmm)) return (MoodReader.Kind(mood), Said(MoodReader.Kind(mood)));
        if (NewsPattern().IsMatch(n)) return ("newsReact", Said("newsReact"));
        // After sad news, what follows is more of it: it is met with the same care, not a change of subject.
        // A plain statement about their life ("I play the cello") is no more of the news.
        if (!asks && !AsksSomewhere(text) && session.Turns.Count > 0 && session.Turns[^1].Intent is var last && last.StartsWith("mood", StringComparison.Ordinal)
            && !_moods.IsPlain(text)
            && Enum.TryParse<Mood>(last[4..], out var lastMood) && MoodReader.IsLow(lastMood))
            return (last, Said(last));
        if (kind is "agree" or "disagree") return null;
        // A statement about who they are: said back, so they know it was heard. What merely happened ("your knees
        // hurt after the walk") said back with its pronouns swapped is a parrot, not a reply.
        if (!asks && session.Memory.Said.Count > 0 && Overlaps(session.Memory.Said[^1], text)
            && SaidMemory.FirstClause(session.Memory.Said[^1]) is { Length: <= 90 } clause && ShortFact(RecallPhrasing.Tidy(clause)) is { } heard
            && WhoTheyAre().IsMatch(heard)
            && !session.Turns.Any(t => t.ReplyText.Contains(heard, StringComparison.Ordinal)))
        {
            v["fact"] = heard;
            return ("saidAck", Said("saidAck"));
        }
        // Told at length: heard, and asked about, without saying it all back.
        if (!asks && session.Memory.Said.Count > 0 && Overlaps(session.Memory.Said[^1], text) && kind is "unknown" or "unknownNoTopic" or "userFact")
            return ("heardPlain", Said("heardPlain"));
        // Something told that nothing above placed ("rainy day here, stuck inside"): heard, and asked about,
        // never met with "I didn't catch that".
        // Words no dictionary knows ("the blorptastic zibbles"), or words that tell nothing ("purple monkey
        // dishwasher"), are not understood, and it says so.
        if (!asks && kind is "unknown" or "unknownNoTopic" && n.Split(' ').Length >= 3 && AllKnownWords(n) && TellsSomething().IsMatch(n))
            return ("heardPlain", Said("heardPlain"));
        return null;
    }

    // Someone, something happening or being, or a here and now: a statement, not a string of words.
    [GeneratedRegex(@"\b(?:i|i'm|i've|i'd|my|me|we|we're|our|us|he|she|they|his|her|their|it|it's|is|was|are|were|am|be|been|has|have|had|got|get|went|feel|felt|here|today|tonight)\b|\b\w{3,}(?:ed|ing)\b")]
    private static partial Regex TellsSomething();

    [GeneratedRegex(@"^you(?:'re| are| were| have| had|'ve got| work| live| lived| play| study| teach| love| like| own| speak| grew| was born| come from| collect| make| write)\b|^your (?:birthday|name|favou?rite \w+|job|home|surname|middle name) (?:is|was|are)\b", RegexOptions.IgnoreCase)]
    private static partial Regex WhoTheyAre();

    private static bool AllKnownWords(string n)
    {
        var spelling = SpellingCorrector.Shared;
        return !spelling.Available || n.Split(' ').All(w => w.Length <= 3 || spelling.Knows(w));
    }

    /// <summary>Replies in which the character told something of its own life, which a follow-up may ask about.</summary>
    private static bool SaidAboutItself(string kind) =>
        kind.StartsWith("k:", StringComparison.Ordinal) || kind.Split('+')[0] is "likeMentioned" or "doYouLikeYes" or "askJob" or "askHome"
            or "aboutSelf" or "askLikes" or "shareSomething" or "userLikesShared" or "userFactShared";

    // "Was it good?" asks how something was; "good" is no topic of the conversation.
    private static readonly HashSet<string> Evaluative = new(StringComparer.OrdinalIgnoreCase)
    {
        "good", "bad", "nice", "fun", "great", "cool", "ok", "okay", "hard", "easy", "it", "that", "this", "fine", "worth it", "any good",
    };

    [GeneratedRegex(@"^(?:so |and |hey |ok )?(?:what do you (?:remember|know) about me|what do you remember|do you remember (?:me|anything|what we talked about|our (?:last )?(?:chat|conversation))|what did (?:i|we) (?:tell you|say|talk about)(?: last time| before| about me)?|what have i told you(?: about me)?|who am i|do you know who i am|what do you know)$")]
    private static partial Regex StockRecall();

    private static readonly HashSet<string> CutBefore = new(StringComparer.OrdinalIgnoreCase)
    {
        "in", "on", "for", "at", "with", "from", "because", "since", "so", "and", "but", "every", "when", "while",
    };

    /// <summary>
    /// What the user told, short enough to say back: "you play the violin in a community orchestra" → "you play the
    /// violin"; null when even that is long, or holds a question or a word the lexicon does not know (a typo).
    /// </summary>
    private string? ShortFact(string? fact)
    {
        if (fact is null || fact.Contains('?')) return null;
        var words = fact.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        for (var i = 4; i < words.Count; i++)
            if (CutBefore.Contains(words[i])) { words = words.Take(i).ToList(); break; }
        if (words.Count > 6) return null;
        var spelling = SpellingCorrector.Shared;
        if (spelling.Available && words.Any(w => w.Length > 3 && char.IsLower(w[0]) && !spelling.Knows(w))) return null;
        return string.Join(' ', words);
    }

    [GeneratedRegex(@"^(?:oh |ooh |wow |nice |cool |okay |ok |so |and |but |really |wait |hang on |hold on |hmm |ah |aw |haha |lol |omg )*(?:where|when|who|how long|how much|how big|how old|how far|what time|is it|was it|is that|was that|what was it like|how was it|what happened|were you|did it|does it|what did it)\b(?:\s+\S+){0,7}$")]
    private static partial Regex DetailQuestion();

    [GeneratedRegex(@"\b(?:overrated|underrated|over ?hyped|the best|the worst|better than|worse than|rubbish|pointless|ruining|i think|i reckon|i believe|in my opinion|imo|honestly)\b")]
    private static partial Regex OpinionTold();

    [GeneratedRegex(@"^(?:did you (?:hear|see|know)|guess what|apparently|have you heard|they (?:just )?(?:found|discovered|announced)|so (?:apparently|they))\b")]
    private static partial Regex NewsPattern();

    [GeneratedRegex(@"\bis (?:this|now|it) (?:a )?(?:good|bad|ok|okay|convenient) time\b|\bare you (?:free|busy)(?: (?:right )?now)?$|\bgot a (?:minute|sec|second)\b")]
    private static partial Regex GoodTimePattern();

    [GeneratedRegex(@"^(?:and |well |oh |hmm,? )?mine(?:'s| is| would be| has to be)\s+(.+?)[.!]?$", RegexOptions.IgnoreCase)]
    private static partial Regex MineIsPattern();

    /// <summary>A question put to the character ("ever been abroad?" too), not about the user nor asking for a favourite.</summary>
    private static bool AsksAboutItsLife(string text, string n, bool asks) =>
        (asks || n.StartsWith("tell me about your", StringComparison.Ordinal))
        && (AsksTheCharacter(text) || Regex.IsMatch(n, @"^(?:ever|got any|been|any)\b")) && !AboutTheUser(n)
        // A favourite asked for is its favourite, not what it happens to cook tonight.
        && !Regex.IsMatch(n, @"\b(?:favourite|favorite|fave|best|recommend)\b");

    private static bool AsksTheCharacter(string text) => Regex.IsMatch(TextNormalizer.Normalize(text), @"\b(?:you|your|yours|yourself)\b");

    private static bool IsQuestion(string typed, string n) =>
        typed.TrimEnd().EndsWith('?') || QuestionWords().IsMatch(n);

    /// <summary>"yeah. anyway, what's your favourite game" asks, though it starts with something else.</summary>
    private static bool AsksSomewhere(string typed) => TextNormalizer.Clauses(typed).Any(c => QuestionWords().IsMatch(c));

    [GeneratedRegex(@"^(?:what'?s|what|why|how'?s|how|where|when|who|which|do|does|did|can|could|would|will|is|are|have|has|should)\b(?!'t\b)")]
    private static partial Regex QuestionWords();

    [GeneratedRegex(@"\b(?:you|i|we|they|he|she|it|me|us|them)\b(?!\s*$)|\b(?:you|i|we|they|he|she)\s*$", RegexOptions.IgnoreCase)]
    private static partial Regex HoldsAClause();

    // "have you ever been skiing?", "do you paint?", "ever been to a gig?"; not a choice ("would you rather…", "x or y").
    [GeneratedRegex(@"^(?:so |and |but )?(?:(?:do|did|have|are|can|were) you (?!think|know|mean|remember|believe|want)|ever\b)(?!.*\b(?:or|rather)\b)")]
    private static partial Regex AsksWhetherItDoes();

    [GeneratedRegex(@"^(?:(?:any|some|much|many|more|a lot of|lots of|all|every)\s+)+", RegexOptions.IgnoreCase)]
    private static partial Regex LeadingQuantifier();

    /// <summary>A question about the user's own life: "what instrument do I play?", "when's my birthday?", "who am I?"</summary>
    private static bool AboutTheUser(string n) =>
        Regex.IsMatch(n, @"\b(?:i|my|me|mine|i'm|im)\b")
        // "Is it weird that I cried at a film?" asks for a view, not for the favourite film: a yes-or-no question is
        // about what was told only when it says so.
        && (!YesNoQuestion().IsMatch(n) || ToldQuestion().IsMatch(n))
        && !Regex.IsMatch(n, @"\b(?:should i|can i|could i|shall i|how do i|how can i|what should|would you|do you think|what do you think|will i|do i look|am i (?:going (?:crazy|mad|insane|to (?:die|fail|be (?:ok|okay|alright|fine)|make it|pass))|being|right|wrong|crazy)|tell me about (?:you|your)|give me|recommend|suggest|advice)\b")
        && !Regex.IsMatch(n, @"\byour\b");

    [GeneratedRegex(@"^(?:so |and |but |ok |okay |hey |wait )?(?:is|are|was|were|can|could|would|will|should|does|do|did|am|have|has|isn't|aren't|don't|didn't)\b")]
    private static partial Regex YesNoQuestion();

    [GeneratedRegex(@"\b(?:remember|recall|know|told|tell you|mention(?:ed)?|said)\b|^(?:so |and |but |ok |okay |hey |wait )?(?:do i (?:have|own)|am i (?:allergic|from|a|an)\b|did i (?:tell|mention|say)|(?:is|are) there (?:any|anything|something|someone|anyone)\b.*\bi\b)")]
    private static partial Regex ToldQuestion();

    /// <summary>Something the user told before that answers their question, in any wording.</summary>
    private (string Kind, string Reply)? RecallSaid(Persona persona, ConversationSession session, string text, UtteranceAnalysis a)
    {
        // A question that wants a name, a job, a place or a date is answered by the statement that holds one,
        // however few words it shares with the question.
        (string Kind, string Reply)? Typed()
        {
            if (TypedRecall.Answer(text, session.Memory, _meaning, _knowledge.Lexicon) is not { } found) return null;
            var tv = Values(persona, session);
            tv["fact"] = found;
            return ("recallSaid", Say(persona, session, "recallSaid", tv));
        }

        var v = Values(persona, session);
        // "What do I do for fun?" asks for what they love doing, not their job.
        if (a.Intent == Intent.AskMemory && a.Subject == "job" && Regex.IsMatch(TextNormalizer.Normalize(text), @"\b(?:for fun|free time|spare time|hobby|hobbies|weekends?|to relax|to unwind)\b"))
            a = a with { Subject = "pastimes" };
        if (a.Intent == Intent.AskMemory)
        {
            var (slotKind, slotValues) = Recall(session.Memory, a.Subject ?? "", v);
            if (slotKind != "memoryUnknown") return (slotKind, Say(persona, session, slotKind, slotValues));
            if (Typed() is { } typedAnswer) return typedAnswer;
            // Asked about one pet by its kind: the nearest other fact would be a non sequitur.
            if (a.Subject?.StartsWith("pet:", StringComparison.Ordinal) == true && a.Subject != "pet:pet") return (slotKind, Say(persona, session, slotKind, slotValues));
        }
        if (Typed() is { } typed) return typed;
        if (SaidMemory.Find(text, session.Memory, _meaning) is not { } said)
        {
            // "What's my girlfriend's news?": someone the user told about, named in the question, is what it is about.
            var question = TextNormalizer.Normalize(text);
            if (session.Memory.People.LastOrDefault(p => p.Note is not null && (Regex.IsMatch(question, $@"\b{Regex.Escape(p.Relation)}(?:'s|s)?\b")
                    || p.Name is { } named && Regex.IsMatch(question, $@"\b{Regex.Escape(named.ToLowerInvariant())}\b"))) is { Note: { } note })
            {
                v["answer"] = RecallPhrasing.Tidy(note);
                return ("memoryFact", Say(persona, session, "memoryFact", v));
            }
            // "What's my favourite colour?" asks about the user: never told is said honestly, not answered with the character's own.
            if (AskedAboutUser.What(TextNormalizer.Normalize(text)) is { } asked
                && !Regex.IsMatch(asked, @"^your (?:problem|deal|fault|point|excuse|purpose|life|issue|mistake|chance|role|bad)\b"))
            {
                v["what"] = Regex.Replace(asked, @"\b(?:fav|fave|favorite)\b", "favourite");
                return ("memoryUnknown", Say(persona, session, "memoryUnknown", v));
            }
            return null;
        }
        v["fact"] = said.Fact;
        return ("recallSaid", Say(persona, session, "recallSaid", v));
    }

    private static readonly string[] Reminders = ["Like I said, ", "As I mentioned, ", "Same answer as before: ", "Still the same: "];

    /// <summary>
    /// The reply without the sentences this user heard in the last 20 replies, as long as something new is
    /// left. With nothing new, what it knows is said as a reminder, and a mere acknowledgement gives way to a
    /// question it has not asked yet.
    /// </summary>
    private static string WithoutRecentSentences(Persona persona, ConversationSession session, string reply, string kind)
    {
        var recent = RecentSentences(session);
        if (recent.Count == 0) return reply;
        var sentences = Sentences(reply);
        var fresh = sentences.Where(x => !recent.Contains(x)).ToList();
        if (fresh.Count == sentences.Count) return reply;
        if (fresh.Count > 0 && fresh.Any(f => !f.EndsWith('?'))) return string.Join(" ", fresh);
        var knows = kind.StartsWith("k:", StringComparison.Ordinal) || kind is "doYouLikeYes" or "doYouLikeNo" or "likeMentioned" or "joke"
            or "askLikes" or "askDislikes" or "aboutSelf" or "askJob" or "askHome" or "askAge" or "askName";
        if (!knows && NextFollowUp(persona, session) is { } question && !recent.Contains(question)) return question;
        // Reminded of is what it told, not an exclamation or a question ("Like I said, did you say games?").
        var first = sentences.FirstOrDefault(x => recent.Contains(x) && !x.EndsWith('?') && x.Split(' ').Length >= 5 && !x.EndsWith('!'))
                    ?? sentences.FirstOrDefault(x => recent.Contains(x) && !x.EndsWith('?') && x.Split(' ').Length >= 5);
        if (first is null) return NextFollowUp(persona, session) is { } ask && !recent.Contains(ask) ? ask : reply;
        foreach (var lead in Reminders)
        {
            var reminder = CapitalizeSentences(lead + Lower(first));
            if (!recent.Contains(reminder)) return fresh.Count > 0 ? reminder + " " + string.Join(" ", fresh) : reminder;
        }
        return reply;
    }

    /// <summary>Every sentence of the last 20 replies to this user, in this conversation or an earlier one.</summary>
    private static HashSet<string> RecentSentences(ConversationSession session) =>
        session.Memory.RecentReplies.TakeLast(UserMemory.RecentCap).Concat(session.Turns.TakeLast(UserMemory.RecentCap).Select(t => t.ReplyText))
            .SelectMany(Sentences).ToHashSet(StringComparer.OrdinalIgnoreCase);

    private static List<string> Sentences(string text) =>
        Regex.Split(text.Trim(), @"(?<=[.!?])\s+").Where(x => x.Length > 0).ToList();

    /// <summary>The words as the user typed them, capitals kept ("Stardew Valley"), when they can be found.</summary>
    private static string? AsTyped(string typed, string? words)
    {
        if (words is null) return null;
        var m = Regex.Match(typed, string.Join(@"\W+", words.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Regex.Escape)), RegexOptions.IgnoreCase);
        return m.Success ? m.Value : words;
    }
}
