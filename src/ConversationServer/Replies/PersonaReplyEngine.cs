using System.Text;
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Answers from the persona file: it recognises what kind of thing the user said, picks one of the
/// character's phrasings for it (never the same reply twice in a row), fills in what it remembers of the
/// session (the user's name, earlier topics and likes) and often asks something back.
/// </summary>
public sealed class PersonaReplyEngine : IReplyEngine
{
    // Kinds after which the character keeps the conversation going with a question of its own.
    private static readonly HashSet<string> AskBackAfter = new(StringComparer.Ordinal)
    {
        "feelingGood", "thanks", "compliment", "agree", "disagree", "sorry", "userDislikes", "nameAgain",
        "greetingAgain", "askMyName", "remember",
    };

    public ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Respond(request));
    }

    public Reply Respond(ReplyRequest request)
    {
        var persona = request.Persona;
        var session = request.Session;
        var text = request.UserText.Trim();

        if (request.Kind == InputKind.UnrecognisedSpeech || text.Length == 0)
            return Finish(session, text, Say(persona, session, "didntCatch", Values(persona, session)), null, "didntCatch");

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
                v["action"] = NaturalList(match.Phrases.Select(p => p.Spoken).ToList());
                return Finish(session, text, Say(persona, session, "actionAck", v), match.ActionText, "action");
            }
            v["target"] = match.MissingTarget;
            v["things"] = NaturalList(actions.Objects.Select(o => "the " + o.Name.ToLowerInvariant())
                .Concat(actions.Characters.Select(c => c.Name)).ToList());
            return Finish(session, text, Say(persona, session, "actionMissing", v), null, "actionMissing");
        }

        var parts = Parts(text);
        if (parts.Count <= 1)
        {
            var (kind, _, reply) = Answer(persona, session, parts.Count == 1 ? parts[0] : analysis);
            if (AskBackAfter.Contains(kind) && !reply.Contains('?') && NextFollowUp(persona, session) is { } question)
                reply = reply + " " + question;
            return Finish(session, text, reply, null, kind);
        }

        // Several things said at once: each answered in turn, as one reply. Only the last part may ask
        // something, so the reply ends with at most one question.
        var kinds = new List<string>();
        var replies = new List<string>();
        var lastValues = new Dictionary<string, string?>();
        for (var i = 0; i < parts.Count; i++)
        {
            var (kind, values, reply) = Answer(persona, session, parts[i]);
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
        return Finish(session, text, combined, null, string.Join("+", kinds));
    }

    // More than this and the reply turns into a speech.
    private const int MaxParts = 3;

    /// <summary>
    /// The parts of the message worth an answer of their own, in order (a goodbye last): a second greeting, a
    /// greeting beside an introduction (which greets already), the same kind of thing said twice and words it
    /// cannot place beside something it can are left out.
    /// </summary>
    private static List<UtteranceAnalysis> Parts(string text)
    {
        var pieces = UtteranceSplitter.Split(text);
        if (pieces.Count <= 1) return [];
        var all = pieces.Select(UtteranceAnalyzer.Analyze).ToList();
        var introduces = all.Any(a => a.Intent == Intent.NameIntro);
        static bool Vague(UtteranceAnalysis a) => a.Intent is Intent.Unknown or Intent.Question && a.Subject is null;
        var placeable = all.Any(a => !Vague(a));
        var kept = new List<UtteranceAnalysis>();
        for (var i = 0; i < all.Count && kept.Count < MaxParts; i++)
        {
            var a = all[i];
            if (a.Intent == Intent.Repeat) return [];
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

    private (string Kind, Dictionary<string, string?> Values, string Reply) Answer(Persona persona, ConversationSession session, UtteranceAnalysis analysis)
    {
        var (kind, values) = Plan(persona, session, analysis);
        var reply = Say(persona, session, kind, values);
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

    private (string Kind, Dictionary<string, string?> Values) Plan(Persona persona, ConversationSession session, UtteranceAnalysis a)
    {
        var v = Values(persona, session);
        switch (a.Intent)
        {
            case Intent.NameIntro:
                var known = session.UserName;
                session.UserName = a.Name;
                v["name"] = a.Name;
                if (known is null) return ("nameIntro", v);
                if (string.Equals(known, a.Name, StringComparison.OrdinalIgnoreCase)) return ("nameAgain", v);
                v["oldName"] = known;
                return ("nameChanged", v);

            case Intent.AskMyName:
                return (session.UserName is null ? "askMyNameUnknown" : "askMyName", v);

            case Intent.Remember:
                var memories = new List<string>();
                if (session.UserName is { } n) memories.Add("your name is " + n);
                if (session.UserFacts.Count > 0) memories.AddRange(session.UserFacts.TakeLast(2));
                if (session.UserLikes.Count > 0) memories.Add("you like " + NaturalList(session.UserLikes.TakeLast(3).ToList()));
                var others = session.Topics.Where(t => !session.UserLikes.Contains(t, StringComparer.OrdinalIgnoreCase)).TakeLast(3).ToList();
                if (others.Count > 0) memories.Add("we talked about " + NaturalList(others));
                if (memories.Count == 0) return ("rememberNothing", v);
                v["recall"] = NaturalList(memories);
                return ("remember", v);

            case Intent.FeelingBad:
                v["feeling"] = a.Feeling;
                if (a.Subject is { } cause) { v["topic"] = cause; session.AddTopic(cause); }
                return ("feelingBad", v);

            case Intent.FeelingGood:
                v["feeling"] = a.Feeling;
                if (a.Subject is { } reason) { v["topic"] = reason; session.AddTopic(reason); }
                return ("feelingGood", v);

            case Intent.Goodbye: return ("goodbye", v);
            case Intent.Thanks: return ("thanks", v);
            case Intent.HowAreYou:
                return (v["recall"] is not null && session.Random.Next(2) == 0 ? "howAreYouRecall" : "howAreYou", v);
            case Intent.Greeting: return (session.TurnCount == 0 ? "greeting" : "greetingAgain", v);
            case Intent.AskName: return ("askName", v);
            case Intent.AboutSelf: return ("aboutSelf", v);
            case Intent.AskHome: return ("askHome", v);
            case Intent.AskAge: return ("askAge", v);
            case Intent.AskJob: return ("askJob", v);
            case Intent.AskLikes:
                v["remark"] = Remark(persona.Likes, session);
                return ("askLikes", v);
            case Intent.AskDislikes:
                v["remark"] = Remark(persona.Dislikes, session);
                return ("askDislikes", v);

            case Intent.DoYouLike:
                v["topic"] = a.Subject;
                if (a.Subject is not null) session.AddTopic(a.Subject);
                // Asked about something the user said they like: say so before answering.
                if (a.Subject is not null && session.UserLikes.FirstOrDefault(l => Overlaps(l, a.Subject)) is { } theirs)
                    v["theirs"] = theirs;
                if (Find(persona.Likes, a.Subject) is { } liked)
                {
                    v["like"] = liked.Name;
                    v["remark"] = Pick(liked.Remarks, session);
                    return ("doYouLikeYes", v);
                }
                if (Find(persona.Dislikes, a.Subject) is { } disliked)
                {
                    v["like"] = disliked.Name;
                    v["remark"] = Pick(disliked.Remarks, session);
                    return ("doYouLikeNo", v);
                }
                return ("doYouLikeUnsure", v);

            case Intent.Joke: return ("joke", v);

            case Intent.UserLikes:
                v["topic"] = a.Subject;
                if (a.Subject is not null) { session.AddUserLike(a.Subject); session.AddTopic(a.Subject); }
                if (Find(persona.Likes, a.Subject) is { } shared)
                {
                    v["like"] = shared.Name;
                    v["remark"] = Pick(shared.Remarks, session);
                    return ("userLikesShared", v);
                }
                return ("userLikes", v);

            case Intent.UserDislikes:
                v["topic"] = a.Subject;
                if (a.Subject is not null) session.AddTopic(a.Subject);
                return (Find(persona.Dislikes, a.Subject) is not null ? "userDislikesShared" : "userDislikes", v);

            case Intent.UserFact:
                v["fact"] = a.Subject;
                if (a.Subject is not null) session.AddUserFact(a.Subject);
                if (Find(persona.Likes, a.Subject) is { } near)
                {
                    v["like"] = near.Name;
                    v["remark"] = Pick(near.Remarks, session);
                    return ("userFactShared", v);
                }
                return ("userFact", v);

            case Intent.ShareSomething:
                v["remark"] = Remark(persona.Likes, session);
                return ("shareSomething", v);

            case Intent.Compliment: return ("compliment", v);
            case Intent.Sorry: return ("sorry", v);
            case Intent.Agree: return ("agree", v);
            case Intent.Disagree: return ("disagree", v);

            default:
                if (Find(persona.Likes, a.Subject) is { } mentioned)
                {
                    v["like"] = mentioned.Name;
                    v["remark"] = Pick(mentioned.Remarks, session);
                    session.AddTopic(mentioned.Name);
                    return ("likeMentioned", v);
                }
                v["topic"] = a.Subject;
                if (a.Subject is null) return ("unknownNoTopic", v);
                session.AddTopic(a.Subject);
                // A word or two right after the character asked something is most likely the answer to it;
                // longer strings of words it cannot place are more likely nonsense.
                if (a.Intent == Intent.Unknown && session.LastReply?.TrimEnd().EndsWith('?') == true && a.Subject.Split(' ').Length <= 2)
                    return ("answer", v);
                return (a.Intent == Intent.Question ? "question" : "unknown", v);
        }
    }

    private static Dictionary<string, string?> Values(Persona persona, ConversationSession session) => new(StringComparer.Ordinal)
    {
        ["name"] = session.UserName,
        ["char"] = persona.Name,
        ["recall"] = session.Topics.Count > 0 ? session.Topics[^1] : null,
    };

    private static Reply Finish(ConversationSession session, string userText, string reply, string? action, string kind)
    {
        session.AddTurn(new ConversationTurn(userText, reply, kind));
        return new Reply(reply, action, kind);
    }

    /// <summary>One of the persona's phrasings for this kind, avoiding those used lately and the previous reply.</summary>
    private static string Say(Persona persona, ConversationSession session, string kind, Dictionary<string, string?> values)
    {
        var templates = persona.RepliesFor(kind);
        if (templates.Count == 0 && kind != "unknown") templates = persona.RepliesFor("unknownNoTopic");
        var usable = Enumerable.Range(0, templates.Count).Where(i => TemplateRenderer.CanRender(templates[i], values)).ToList();
        if (usable.Count == 0) return CapitalizeSentences($"Sorry, I lost my train of thought there.");

        if (!session.UsedTemplates.TryGetValue(kind, out var used)) session.UsedTemplates[kind] = used = new HashSet<int>();
        var fresh = usable.Where(i => !used.Contains(i)).ToList();
        if (fresh.Count == 0) { used.Clear(); fresh = usable; }

        // Random order over the fresh ones; the first that differs from the previous reply wins.
        var order = fresh.OrderBy(_ => session.Random.Next()).ToList();
        foreach (var i in order.Concat(usable.Except(order)))
        {
            var reply = CapitalizeSentences(TemplateRenderer.Render(templates[i], values));
            if (reply == session.LastReply || (order.Count > 1 && SameQuestion(reply, session.LastReply))) continue;
            used.Add(i);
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
        var asked = session.Turns.Select(t => t.ReplyText).ToList();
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
}
