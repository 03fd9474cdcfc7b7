/*
 * Turns one message into an intent with, where there is one, a name, a subject and a feeling.
 * Analyze calls Classify, which tries its checks from top to bottom and returns at the first that
 * holds, so the order of the checks is as much a part of the rules as the patterns are. Most
 * checks read the normalised text; those that must keep capitals or punctuation read the text as
 * typed. The helpers below Classify cut the subject or feeling out of a match and turn it round to
 * the second person. The class holds no changing state.
 */
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>Classifies one user turn. Patterns run on normalised text, in priority order.</summary>
public static partial class UtteranceAnalyzer
{
    /// <summary>
    /// Runs on the typed text, hence IgnoreCase. Singleline lets the bracketed part span lines, and
    /// the greedy group runs to the last "]", so brackets inside it are kept.
    /// </summary>
    [GeneratedRegex(@"^\s*repeat the following exactly as it is:\s*\[(.*)\]\s*$", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    public static partial Regex RepeatPattern();

    /// <summary>
    /// "who am i" counts only at the end of the message, so "who am i talking to" is not taken for
    /// a question about the user's name.
    /// </summary>
    [GeneratedRegex(@"\b(what'?s my name|what is my name|do you (remember|know) my name|who am i$|you know my name|remember my name)\b")]
    private static partial Regex AskMyNamePattern();

    [GeneratedRegex(@"\b(what do you remember|what did i (say|tell you|mention)|do you remember (me|what)|what have i told you|what do you know about me|do you know who i am|(?:do you )?remember who i am|what do you remember about me)\b")]
    private static partial Regex RememberPattern();

    /// <summary>
    /// A mood word needs a lead-in such as "i'm", "feeling" or "so", so "sad" in "a sad film" does
    /// not count; "rough day" and its like stand without one. FeelingWord reads the last words of
    /// the match, so a new alternative should end in the word that names the feeling.
    /// </summary>
    [GeneratedRegex(@"\b(i'?m|i am|i feel|i'?ve been|i have been|feeling|feel|i'?m feeling|i am feeling|kind of|a bit|so|really)\s+(not (so |too |very )?(good|great|well|okay|ok|fine|happy)|sad|down|low|blue|tired|exhausted|sleepy|stressed|stressed out|anxious|nervous|worried|lonely|alone|bored|upset|angry|mad|annoyed|frustrated|depressed|miserable|awful|terrible|bad|sick|ill|unwell|overwhelmed|scared|afraid|hurt|heartbroken|rubbish|meh)\b|\b(bad|rough|hard|terrible|awful|tough) (day|week|night|time)\b|\blong (day|week|night|shift)\b|\bi (hate|can't stand) my (life|job|day)\b")]
    private static partial Regex FeelingBadPattern();

    /// <summary>
    /// The closing lookahead belongs to the last alternative only, the one for messages that open
    /// with the mood. It keeps "good morning" from being a feeling and leaves it to the greeting
    /// check.
    /// </summary>
    [GeneratedRegex(@"\b(i'?m|i am|i feel|feeling|i'?m feeling|i've been|i have been)\s+(so |really |very |pretty |quite )?(good|great|fine|well|ok|okay|alright|happy|excited|amazing|awesome|wonderful|fantastic|glad|cheerful|relaxed|calm|proud|lucky|brilliant|not bad|relieved|thrilled|over the moon|much better|better)\b|\b(good|great|lovely|wonderful|amazing|fun|nice) (day|week|time)\b|^(good|great|fine|not bad|pretty good|all good|doing (good|great|well|fine))\b(?! (morning|afternoon|evening|day to you))")]
    private static partial Regex FeelingGoodPattern();

    /// <summary>
    /// A bare "night" at the end is a goodbye unless the word before it is on the lookbehind's
    /// list: "ok night" is one, "we met last night" is not. "good" is on that list, yet "good
    /// night" still counts through its own alternative. "farewell" is likewise ruled out before
    /// words such as "party".
    /// </summary>
    [GeneratedRegex(@"\b(bye|goodbye|good bye|bye bye|see you|see ya|see you later|good night|goodnight|talk to you later|talk later|gotta go|got to go|have to go|i'?m off|farewell(?! (?:dinner|party|lunch|drinks|gift|card|speech|do|tour|concert))|catch you later|later then|until next time|signing off|nighty night|(?:go|going|head|heading|off) to (?:bed|sleep)|time for bed|bedtime|(?:gotta|got to|have to|need to|gonna|going to) (?:sleep|nap|run|head off|log off))\b|^(?:night|nite|night night|ttyl|cya|later)$|^night \w+$|(?<!\b(?:last|the|that|one|every|tomorrow|friday|saturday|sunday|monday|tuesday|wednesday|thursday|all|a|late|first|big|quiet|long|whole|same|other|this|date|game|movie|girls|boys|gig|pub|quiz|party|opening|fun|good|great|bad|rough) )\bnight$")]
    private static partial Regex GoodbyePattern();

    /// <summary>
    /// "cheers" counts only as the first word or at the very end, so the word in mid-sentence is
    /// not read as thanks.
    /// </summary>
    [GeneratedRegex(@"\b(thanks|thank you|thank u|thx|ty|appreciate it|i appreciate|much appreciated)\b|^cheers\b|\bcheers(?: mate| man| then| for that)?$")]
    private static partial Regex ThanksPattern();

    [GeneratedRegex(@"\b(how are you|how r u|how are u|how're you|how are things|how's it going|hows it going|how is it going|how have you been|how's your day|how is your day|how was your day|how do you do|what'?s up|wassup|sup|how are you doing|how you doing|are you ok|are you okay|how's life|how is life|how are you feeling|you doing ok|how goes it|what are you up to|what are you doing|what have you been up to|what have you been doing)\b")]
    private static partial Regex HowAreYouPattern();

    /// <summary>
    /// Anchored to the start, since a hello later on is not a greeting. The repeats take "hiii" and
    /// "hellooo", and the closing word boundary keeps "history" and "you" out.
    /// </summary>
    [GeneratedRegex(@"^(hi+|hel+o+|he+y+|hiya|howdy|yo+|greetings|hey there|hi there|hello there|good morning|good afternoon|good evening|morning|evening|heya|hallo|hola)\b")]
    private static partial Regex GreetingPattern();

    [GeneratedRegex(@"\b(what'?s your name|what is your name|who are you|your name|what should i call you|what do i call you|who is this|who's this)\b")]
    private static partial Regex AskNamePattern();

    [GeneratedRegex(@"\b(where are you from|where do you live|where'?s home|where did you grow up|where were you born|where do you come from)\b")]
    private static partial Regex AskHomePattern();

    [GeneratedRegex(@"\b(how old are you|what'?s your age|what is your age|when were you born|when is your birthday)\b")]
    private static partial Regex AskAgePattern();

    [GeneratedRegex(@"\b(what do you do for (a living|work)|what'?s your job|what is your job|what do you work|where do you work|do you work|do you have a job|what do you do all day|what is your work)\b")]
    private static partial Regex AskJobPattern();

    [GeneratedRegex(@"\b(tell me about yourself|tell me about you|tell me more about you|about yourself|describe yourself|introduce yourself|who are you really|what are you like|what kind of person are you|^what are you$|are you (a )?(real|human|robot|bot|ai))\b")]
    private static partial Regex AboutSelfPattern();

    [GeneratedRegex(@"\b(what do you like|what do you love|what do you enjoy|what are your hobbies|your hobbies|any hobbies|do you have (any )?hobbies|what do you do for fun|what are you into|your favou?rite|what are your interests|your interests|what makes you happy|what are you passionate about|what do you do in your free time|what do you do in your spare time|what do you do to (?:relax|unwind|chill)|how do you (?:relax|unwind|chill out))\b")]
    private static partial Regex AskLikesPattern();

    [GeneratedRegex(@"\b(what do you (hate|dislike)|what don'?t you like|what do you not like|what annoys you|what bugs you|pet peeves?|what can'?t you stand)\b")]
    private static partial Regex AskDislikesPattern();

    /// <summary>
    /// LastGroup picks the subject out of this pattern and the two for likes and dislikes, so in
    /// each alternative the subject must be the last capturing group; helper groups after it must
    /// be non-capturing.
    /// </summary>
    [GeneratedRegex(@"\b(do|would) you (like|love|enjoy|ever|play|know|listen to|read|cook|watch)\s+(.+)$|\bare you (into|a fan of)\s+(.+)$|\bhave you (ever )?(tried|been to|seen|read|heard of)\s+(.+)$")]
    private static partial Regex DoYouLikePattern();

    [GeneratedRegex(@"\b(tell me a joke|tell a joke|know any jokes|say something funny|make me laugh|got a joke|a joke|jokes)\b")]
    private static partial Regex JokePattern();

    [GeneratedRegex(@"\bi (really |also |totally |absolutely )?(like|love|enjoy|adore|am into|'m into|am a fan of|'m a fan of)\s+(.+)$|\bi'?m (really |also |totally )?(into|a fan of|crazy about|passionate about)\s+(.+)$|\bmy favou?rite (\w+ )?is\s+(.+)$|\bmy hobbies? (is|are|include)\s+(.+)$|\bi\'?ve been (?:learning|practising|practicing|getting into|taking up|trying) (.+)$|\bi (?:started|took up|have taken up) (.+)$")]
    private static partial Regex UserLikesPattern();

    /// <summary>
    /// The second alternative captures the verb itself, since nothing need follow it: "i don't
    /// cook" gives "cook".
    /// </summary>
    [GeneratedRegex(@"\bi (really )?(hate|dislike|can'?t stand|don'?t like|do not like|detest)\s+(.+)$|\bi (?:don\'?t|do not|never) (?:really )?(read|cook|play games|watch tv|exercise|sing|travel|dance|drink|go out)\b|\bi (?:never|never really|have never|'ve never) (?:liked|loved|enjoyed|got into|cared for|been into)\s+(.+)$|\bi'?m (?:not|never been) (?:really |much of )?(?:a fan of|into)\s+(.+)$")]
    private static partial Regex UserDislikesPattern();

    [GeneratedRegex(@"\b(you'?re|you are|ur) (so |really |very |pretty |such a |such an |a |an )*(nice|sweet|funny|cool|smart|clever|kind|awesome|great|lovely|beautiful|cute|amazing|wonderful|interesting|fun|good|brilliant|the best|hilarious|adorable|charming|wise)\b|\bi like (you|talking to you|chatting with you)\b|\bi love (you|talking to you)\b|\b(nice|good|great|fun) (talking|chatting) (to|with) you\b|\byou'?re (?:really |so |very )?(?:easy to talk to|a good listener|the best)\b")]
    private static partial Regex ComplimentPattern();

    [GeneratedRegex(@"\b(?:I'?m|I am) (?:a|an) (?!bit\b|little\b|fan\b)(.+)|\bI work (?:as|at|in|for|on|nights|from|with|part|full|two|three|long)\b(.*)|\bI (?:have|'ve got|have got) (?:a|an|two|three|four|five|some|\d+|my own) (.+)|\bI live (?:in|on|near|by|with) (.+)|\bI'?m from (.+)|\bI (?:study|am studying|'m studying|teach|play|make|build|write|collect) (.+)|\bmy (?:dog|cat|wife|husband|partner|girlfriend|boyfriend|son|daughter|mum|mom|dad|brother|sister|friend|job|boss|house|car)(?:'s| is| was|'s called| is called) (.+)", RegexOptions.IgnoreCase)]
    private static partial Regex UserFactPattern();

    [GeneratedRegex(@"\btell me (something|anything|a story|a fun fact|a fact)\b|\bsay something\b|\bsurprise me\b")]
    private static partial Regex ShareSomethingPattern();

    [GeneratedRegex(@"\b(sorry|my bad|apologies|i apologi[sz]e)\b")]
    private static partial Regex SorryPattern();

    /// <summary>
    /// Covers the whole message, with one further word at most: "yes please" agrees, while "yes we
    /// went there" goes on to the later checks.
    /// </summary>
    [GeneratedRegex(@"^(yes|yeah|yep|yup|sure|of course|definitely|absolutely|ok|okay|alright|right|true|cool|nice|great|awesome|exactly|indeed|i guess|i think so|sounds good|same|me too|haha|lol|hehe)( \w+)?$")]
    private static partial Regex AgreePattern();

    /// <summary>
    /// Up to three further words may follow, so "no not at all" is still a refusal.
    /// </summary>
    [GeneratedRegex(@"^(no|nope|nah|not really|never|i don'?t know|dunno|idk|no idea|not sure|i'?m not sure|nothing|nothing much|not much|hmm|hm|meh)( \w+){0,3}$")]
    private static partial Regex DisagreePattern();

    /// <summary>
    /// Finds questions typed without a question mark, such as "where is the harbour".
    /// </summary>
    [GeneratedRegex(@"^(what|why|how|where|when|who|which|do|does|did|can|could|would|will|is|are|have|has|should)\b")]
    private static partial Regex QuestionStartPattern();

    /// <summary>
    /// Text is filled in here once, so no branch of Classify has to set it.
    /// </summary>
    public static UtteranceAnalysis Analyze(string text) => Classify(text) with { Text = text };

    /// <summary>
    /// Returns at the first check that holds. A new check must be placed by what it overlaps with:
    /// put too high it takes messages from those below, put too low it is never reached for them.
    /// </summary>
    private static UtteranceAnalysis Classify(string text)
    {
        // Patterns without IgnoreCase are written in lower case and are matched against n;
        // matching them against the typed text would miss capitals.
        var n = TextNormalizer.Normalize(text);
        // Worked out once and carried along, so "hi, how are you?" can be answered as a question
        // and greeted as well.
        var greets = GreetingPattern().IsMatch(n);

        // Comes first because the bracketed text may hold anything: "[bye]" must be repeated, not
        // taken for a goodbye. Subject carries it as typed.
        if (RepeatPattern().Match(text) is { Success: true } r) return new(Intent.Repeat, null, r.Groups[1].Value, null, false);
        if (NameExtractor.Find(text) is { } name) return new(Intent.NameIntro, name, null, null, greets);
        if (ConversationCues.MemoryQuestion(n) is { } slot) return new(Intent.AskMemory, null, slot, null, greets);
        if (ConversationCues.FollowUp(n) is { } follow) return new(follow, null, null, null, false);
        // Stands before the wider memory check, since "do you remember what's my name" matches
        // both patterns.
        if (AskMyNamePattern().IsMatch(n)) return new(Intent.AskMyName, null, null, null, greets);
        if (RememberPattern().IsMatch(n)) return new(Intent.Remember, null, null, null, greets);
        if (ConversationCues.GoodNews(n)) return new(Intent.GoodNews, null, null, null, greets);
        if (ConversationCues.BetterNews(n) is { } who) return new(Intent.TheyAreBetter, null, who, null, greets);
        var request = ConversationCues.Request(n);
        // "I'm stressed, any advice?" asks for advice about the feeling; a story or a tip outranks the mood it is asked in.
        if (request is { } req) return new(req.Intent, null, req.Subject, FeelingBadPattern().Match(n) is { Success: true } low ? FeelingWord(low.Value) : null, greets);
        // "i'm worried about my exam" matches at "i'm worried": the feeling is "worried" and
        // AboutWhat gives "your exam".
        if (FeelingBadPattern().Match(n) is { Success: true } bad)
            return new(Intent.FeelingBad, null, AboutWhat(n), FeelingWord(bad.Value), greets);
        if (ConversationCues.HardTimes(n) is { } hard) return new(Intent.FeelingBad, null, hard.Subject, hard.Feeling, greets);
        // "Bye, thanks!" is a goodbye; "I'm good, thanks" is a feeling; "Thanks, bye" a goodbye again.
        if (GoodbyePattern().IsMatch(n)) return new(Intent.Goodbye, null, null, null, greets);
        // Only the text before the match is searched for "how are you": in "i'm good how are you"
        // the feeling comes first and wins, while in "how are you, good week?" the question comes
        // first and the check below takes it.
        if (FeelingGoodPattern().Match(n) is { Success: true } good && !HowAreYouPattern().IsMatch(n[..good.Index]))
            return new(Intent.FeelingGood, null, AboutWhat(n), FeelingWord(good.Value), greets);
        if (ThanksPattern().IsMatch(n)) return new(Intent.Thanks, null, null, null, greets);
        if (ConversationCues.AboutCharacter(n) is { } about) return new(about.Intent, null, about.Subject, null, greets);
        if (HowAreYouPattern().IsMatch(n)) return new(Intent.HowAreYou, null, null, null, greets);
        if (AskHomePattern().IsMatch(n)) return new(Intent.AskHome, null, null, null, greets);
        if (AskAgePattern().IsMatch(n)) return new(Intent.AskAge, null, null, null, greets);
        if (AskJobPattern().IsMatch(n)) return new(Intent.AskJob, null, null, null, greets);
        // Must precede the check for the character's name, because "who are you really" also
        // contains "who are you".
        if (AboutSelfPattern().IsMatch(n)) return new(Intent.AboutSelf, null, null, null, greets);
        if (AskNamePattern().IsMatch(n)) return new(Intent.AskName, null, null, null, greets);
        if (AskDislikesPattern().IsMatch(n)) return new(Intent.AskDislikes, null, null, null, greets);
        if (AskLikesPattern().IsMatch(n)) return new(Intent.AskLikes, null, null, null, greets);
        // Must precede the "do you ..." checks: "do you know any jokes" would otherwise be a
        // question about the subject "any jokes".
        if (JokePattern().IsMatch(n)) return new(Intent.Joke, null, null, null, greets);
        if (ConversationCues.DoYouDo(n) is { } activity) return new(Intent.DoYouLike, null, activity, null, greets);
        if (DoYouLikePattern().Match(n) is { Success: true } dyl) return new(Intent.DoYouLike, null, Subject(LastGroup(dyl)), null, greets);
        // Must precede the check for likes, or "i like you" would be stored as a liking with the
        // user's own words as its subject.
        if (ComplimentPattern().IsMatch(n)) return new(Intent.Compliment, null, null, null, greets);
        // Tried before likes, so a message with both, such as "i hate mondays but i love fridays",
        // counts as a dislike.
        if (UserDislikesPattern().Match(n) is { Success: true } ud) return new(Intent.UserDislikes, null, Subject(LastGroup(ud)), null, greets);
        if (UserLikesPattern().Match(n) is { Success: true } ul) return new(Intent.UserLikes, null, Subject(LastGroup(ul)), null, greets);
        if (UserFactPattern().Match(text) is { Success: true } fact) return new(Intent.UserFact, null, Fact(fact), null, greets);
        if (ShareSomethingPattern().IsMatch(n)) return new(Intent.ShareSomething, null, null, null, greets);
        if (SorryPattern().IsMatch(n)) return new(Intent.Sorry, null, null, null, greets);
        // A greeting with more behind it falls through with greets still true: "hi where is the
        // library" ends as a question that also says hello.
        if (greets && GreetingOnly(n)) return new(Intent.Greeting, null, null, null, true);
        if (AgreePattern().IsMatch(n)) return new(Intent.Agree, null, null, null, false);
        if (DisagreePattern().IsMatch(n)) return new(Intent.Disagree, null, null, null, false);
        // The topic serves both results left, a question or Unknown, so a message that no check
        // recognised can still be answered by what it is about.
        var topic = TopicExtractor.Find(text);
        if (text.TrimEnd().EndsWith('?') || QuestionStartPattern().IsMatch(n)) return new(Intent.Question, null, topic, null, greets);
        return new(Intent.Unknown, null, topic, null, greets);
    }

    /// <summary>
    /// Tells a bare hello from one that leads into something else, by counting the words left once
    /// the greeting and stock phrases are gone.
    /// </summary>
    private static bool GreetingOnly(string n)
    {
        // "long time no see" must go before "long time", or "no see" would be left over and "hi
        // long time no see mia" would count three words and fail. The pattern tries plain "hello"
        // before "hello there", so "there" stays and counts as one of the two words allowed.
        var rest = GreetingPattern().Replace(n, "").Replace("long time no see", "").Replace("it's been a while", "")
            .Replace("long time", "").Replace("i'm back", "").Replace("im back", "").Replace("again", "").Trim();
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "hi mia", "hello there friend": a greeting with at most a name or two after it.
        return words.Length <= 2;
    }

    /// <summary>
    /// Groups of alternatives that did not match are unsuccessful, so scanning from the highest
    /// number down finds the last group that took part. "do you like jazz" fills groups 1 to 3 with
    /// "do", "like" and "jazz" and gives "jazz". With no filled group the whole match is returned.
    /// </summary>
    private static string LastGroup(Match m)
    {
        for (var i = m.Groups.Count - 1; i > 0; i--)
            if (m.Groups[i].Success && m.Groups[i].Length > 0) return m.Groups[i].Value;
        return m.Value;
    }

    /// <summary>"hiking in the mountains a lot" → "hiking in the mountains"; drops trailing fillers.</summary>
    private static string? Subject(string phrase)
    {
        // Fillers are peeled from both ends, one word at a time: "the piano a lot" loses "the",
        // then "lot", then "a". A phrase of nothing but fillers, such as "it", ends as null, so
        // callers must allow for a missing subject.
        var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        // "cook for a first date" is about a first date: a preposition leads into the subject, it is not part of it.
        while (words.Count > 0 && words[0] is "the" or "to" or "a" or "an" or "some" or "doing" or "much" or "for" or "at" or "on" or "in" or "with" or "about")
            words.RemoveAt(0);
        while (words.Count > 0 && words[^1] is "too" or "a" or "lot" or "very" or "much" or "so" or "really" or "though"
                   or "anyway" or "as" or "well" or "also" or "at" or "all" or "haha" or "lol" or "it" or "them")
            words.RemoveAt(words.Count - 1);
        // The cut to five words comes after the peeling, so fillers at the ends do not use up
        // places.
        if (words.Count > 5) words = words.Take(5).ToList();
        return words.Count == 0 ? null : Reflect(words);
    }

    /// <summary>
    /// Both directions share one table, and Reflect looks a word up just once, so "my" becomes
    /// "your" and is not turned back. Keys must be lower case, because Reflect lowers a word for
    /// the lookup; a word not listed keeps its typed form.
    /// </summary>
    private static readonly Dictionary<string, string> Reflections = new(StringComparer.Ordinal)
    {
        ["i"] = "you", ["me"] = "you", ["my"] = "your", ["mine"] = "yours", ["myself"] = "yourself", ["i'm"] = "you're",
        ["im"] = "you're", ["i've"] = "you've", ["i'd"] = "you'd", ["i'll"] = "you'll", ["am"] = "are", ["you"] = "me",
        ["your"] = "my", ["yours"] = "mine", ["yourself"] = "myself", ["you're"] = "I'm", ["we"] = "we", ["our"] = "our",
    };

    /// <summary>The user's words as the character says them back: "my cat" becomes "your cat".</summary>
    public static string Reflect(IEnumerable<string> words) =>
        string.Join(' ', words.Select(w => Reflections.GetValueOrDefault(w.ToLowerInvariant(), w)));

    /// <summary>The user's statement about themselves in the second person, as typed: "you have a dog called Biscuit".</summary>
    private static string Fact(Match m)
    {
        var clause = m.Value;
        var cut = clause.IndexOfAny(['.', '!', '?', ',', ';']);
        if (cut > 0) clause = clause[..cut];
        var words = clause.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Trim('"', '(', ')')).ToList();
        // Nine words at most, so that a long unpunctuated statement stays short enough to say
        // back.
        if (words.Count > 9) words = words.Take(9).ToList();
        return Reflect(words);
    }

    /// <summary>
    /// Finds the cause of a feeling at the end of the message, or null.
    /// </summary>
    private static string? AboutWhat(string n)
    {
        // Anchored to the end and limited to one or two words after an optional "my", "this" or
        // "that": "tired because of work" gives "work", while "stressed about the big move to
        // osaka" is too long and gives null. A leading "the" stays outside the group.
        var m = Regex.Match(n, @"\b(about|because of|with|at) (?:the |all the )?((?:my |this |that )?\w+(?: \w+)?)$");
        return m.Success ? Reflect(m.Groups[2].Value.Split(' ')) : null;
    }

    /// <summary>
    /// Names the feeling by the end of the matched text: "i'm so tired" gives "tired", and "not
    /// bad" keeps its "not". "long week" gives "worn out" and "rough day" gives "down".
    /// </summary>
    private static string FeelingWord(string matched)
    {
        var words = matched.Split(' ');
        // The first arm reads words[^2] without a length check, which holds because the patterns
        // that end in "day", "week", "night" or "time" require a word before it. The other arm
        // does check, as a message of just "great" matches as a single word.
        return words[^1] switch
        {
            // "a long day" is no feeling word: the feeling it leaves behind is.
            "day" or "week" or "night" or "time" => words[^2] == "long" ? "worn out" : "down",
            _ => words.Length >= 2 && words[^2] == "not" ? "not " + words[^1] : words[^1],
        };
    }
}
