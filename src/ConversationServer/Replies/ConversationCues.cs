/*
 * Sorts a message into memory questions, bad or good news, follow-ups, requests and questions
 * about the character, using regular expressions that are tried in a fixed order. The patterns are
 * case-sensitive and written in lower case with single spaces, so the text must arrive in that
 * form to match. The public methods don't depend on one another's results and keep nothing between
 * calls; the one table, Gerunds, is only read. Where a sentence fits several patterns of a method,
 * the first test wins, so moving a line can change the answer. A result carries a tag, an Intent
 * or a feeling, often with the words it is about.
 */
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// The kinds of things people say to a companion beyond small talk: questions about what it remembers of
/// them, follow-ups that lean on the last topic, requests (advice, a story, a recommendation) and questions
/// about the character's own life. Each works on normalised text and returns what it found, or null.
/// </summary>
public static partial class ConversationCues
{
    /// <summary>
    /// Spliced into PetName and into the looser pet test in MemoryQuestion. It must stay a constant
    /// because attribute arguments are fixed at compile time, and it must hold no capturing group,
    /// since that would shift the group numbers MemoryQuestion reads.
    /// </summary>
    public const string Pets = "cat|dog|pet|puppy|kitten|rabbit|bunny|hamster|parrot|bird|budgie|fish|goldfish|horse|pony|tortoise|turtle|guinea pig|snake|lizard|ferret|gecko";

    /// <summary>
    /// The matched word itself becomes the tag, so synonyms stay apart: "mum" gives "person:mum"
    /// and "mother" gives "person:mother". Use only non-capturing groups in additions.
    /// </summary>
    public const string Relations = "sister|brother|mum|mom|mother|dad|father|wife|husband|partner|girlfriend|boyfriend|son|daughter|best friend|friend|boss|manager|supervisor|landlord|teammate|grandma|grandmother|gran|nan|grandpa|grandfather|aunt|uncle|cousin|colleague|coworker|flatmate|roommate|neighbour|neighbor|niece|nephew|fiance|fiancee|teacher|baby|kids?|children";

    /// <summary>
    /// Anchored at the start and allowing one opener, so "so what's my job" passes but a question
    /// buried later in the message does not.
    /// </summary>
    [GeneratedRegex(@"^(?:so |and |hey |ok |okay |wait )?(?:what'?s|whats|what is|what was|what are|do you (?:still )?(?:remember|know)|can you remember|remember|tell me|who'?s|who is|how is|what did i|what (?:do|am|did|have) i|where (?:do|am|did|have) i|what i)\b")]
    private static partial Regex RecallStart();

    /// <summary>
    /// Two word orders, two places for the animal: "what's my cat called" puts it in group 1, "the
    /// name of my dog" in group 3. Group 2 holds only the word "name", "called" or "named".
    /// </summary>
    [GeneratedRegex(@"\bmy (" + Pets + @")(?:'s| s)?\b.*\b(name|called|named)\b|\b(?:name|called) of my (" + Pets + @")\b")]
    private static partial Regex PetName();

    /// <summary>
    /// Direct and indirect word orders are both listed, because the question may be wrapped: "do
    /// you remember what i do for work" has "what i do", not "what do i do".
    /// </summary>
    [GeneratedRegex(@"\b(what do i do(?: for (?:a living|work))?|what'?s my job|what is my job|where do i work|what do i work as|what'?s my work|what is my work|what i do for (?:a living|work)|(?:remember|know) my job|what my job is|what i do)\b")]
    private static partial Regex JobRecall();

    [GeneratedRegex(@"\b(where do i live|where am i from|where do i come from|where'?s my home|where i (?:live|am from|come from))\b")]
    private static partial Regex HomeRecall();

    [GeneratedRegex(@"\b(?:what do i (?:like|love|enjoy)|what i (?:like|love|enjoy)|what are my (?:hobbies|interests)|my (?:hobbies|favou?rite things))\b")]
    private static partial Regex LikesRecall();

    [GeneratedRegex(@"\b(?:what am i (?:planning|going to do|training for|up to next)|what are my plans|my plans|what i'?m planning|what i am planning)\b")]
    private static partial Regex PlansRecall();

    [GeneratedRegex(@"\b(?:where did i (?:go|travel|get back from|come back from|just get back from)|where was my (?:trip|holiday)|where i (?:went|travelled|traveled))\b")]
    private static partial Regex PlacesRecall();

    [GeneratedRegex(@"\bwho(?:'s| is) (?:visiting|coming(?: to see)?|staying with) me\b")]
    private static partial Regex VisitorRecall();

    /// <summary>
    /// Captures everything up to the end of the message, but only letters, apostrophes and spaces;
    /// a digit or other mark makes the whole pattern fail. A leading "my " stays outside the group.
    /// </summary>
    [GeneratedRegex(@"\bwhat (?:i|did i) (?:told|tell|said|say|mentioned|mention)(?: you)? about (?:my )?([a-z' ]+)$")]
    private static partial Regex AboutRecall();

    /// <summary>
    /// The relation must directly follow "my", which is why "best friend" has its own entry: "my
    /// best friend" would not match through "friend" alone.
    /// </summary>
    [GeneratedRegex(@"\bmy (" + Relations + @")(?:'s| s)?\b")]
    private static partial Regex RelationMention();

    [GeneratedRegex(@"\bhow (?:am i|was i) feeling\b|\bhow i (?:was |am )?(?:feeling|felt)\b")]
    private static partial Regex MoodRecall();

    /// <summary>
    /// A question about what the character remembers of the user: "pet:cat", "job", "home", "likes",
    /// "plans", "places", "mood", "person:sister", "person:visiting" or "about:word".
    /// </summary>
    public static string? MemoryQuestion(string n)
    {
        // Everything below depends on this gate. A plain statement such as "my cat is called tom"
        // stops here although PetName would match it, while "what's my cat called again" goes on.
        if (!RecallStart().IsMatch(n) && !n.Contains("remember", StringComparison.Ordinal) && !n.EndsWith(" again", StringComparison.Ordinal))
            return null;
        // Group 1 is empty when the second word order matched, so group 3 is read instead: "what
        // is the name of my dog" gives "pet:dog".
        if (PetName().Match(n) is { Success: true } pet) return "pet:" + (pet.Groups[1].Success && pet.Groups[1].Length > 0 ? pet.Groups[1].Value : pet.Groups[3].Value);
        if (AboutRecall().Match(n) is { Success: true } about)
        {
            // Tested before the fixed topics so that the words after "about" decide: "what did i
            // tell you about my plans" gives "about:plans", where PlansRecall would have given
            // "plans".
            var what = about.Groups[1].Value.Trim();
            // The pattern dropped "my ", which RelationMention needs, so it is put back for this
            // test. "What did i tell you about my sister" captures "sister", is tested as "my
            // sister" and gives "person:sister"; "my new job" gives "about:new job".
            var rel = RelationMention().Match("my " + what);
            return rel.Success ? "person:" + rel.Groups[1].Value : "about:" + what;
        }
        // Here the person is the unknown, so the tag is a fixed word and not a relation taken from
        // the message.
        if (VisitorRecall().IsMatch(n)) return "person:visiting";
        if (JobRecall().IsMatch(n)) return "job";
        if (HomeRecall().IsMatch(n)) return "home";
        if (PlansRecall().IsMatch(n)) return "plans";
        if (PlacesRecall().IsMatch(n)) return "places";
        if (LikesRecall().IsMatch(n)) return "likes";
        if (MoodRecall().IsMatch(n)) return "mood";
        // Catches a pet mentioned without asking its name: "do you remember my cat" gives
        // "pet:cat". It comes after the topic tests, so a message that also fits one of those gets
        // that tag.
        if (Regex.IsMatch(n, @"\bmy (?:" + Pets + @")\b") && Regex.IsMatch(n, @"^(?:what|do you|remember)")) return "pet:" + Regex.Match(n, @"\bmy (" + Pets + @")\b").Groups[1].Value;
        // Stricter than the pet test: a relation counts only when a name or identity is asked for.
        // "What's my sister called" gives "person:sister", but "do you remember my sister" alone
        // gives null.
        if (RelationMention().Match(n) is { Success: true } person && Regex.IsMatch(n, @"^(?:who|what|whats|what's|do you|remember)\b.*\b(?:name|called|who)\b|^who(?:'s| is) my\b"))
            return "person:" + person.Groups[1].Value;
        return null;
    }

    /// <summary>
    /// Anchored at both ends, so the phrase must be the whole message apart from the listed openers
    /// and endings. This keeps "not bad" from matching on its "bad".
    /// </summary>
    [GeneratedRegex(@"^(?:honestly |well |um |eh |meh )?(?:not (?:great|good|so good|too good|so great|well|amazing|the best)|(?:pretty |really |kind of |a bit )?(?:bad|awful|terrible|rough|rubbish|crap|horrible|shit|shitty)|could be better|been better|i'?ve been better|not my best day)(?: honestly| tbh| to be honest| really| today| lately)?$")]
    private static partial Regex NotGreatPattern();

    /// <summary>
    /// Group 1 is the one or two words that were hard, group 2 the judgement. The end is open, so a
    /// reason may follow: "work has been stressful because of the move".
    /// </summary>
    [GeneratedRegex(@"^(?:my |the |this |today |work |school )?(\w+(?: \w+)?) (?:has been|have been|is|was|are|were|'s been|s been) (?:so |really |very |such |totally |absolutely )?(?:a |an )?(nightmare|awful|terrible|horrible|exhausting|stressful|rough|hard|tough|hectic|brutal|crazy|miserable|draining|a mess|too much|overwhelming|the worst)\b")]
    private static partial Regex BadStretchPattern();

    /// <summary>
    /// Matches anywhere in the message, and HardTimes looks at the words again to choose the
    /// feeling. A new alternative yields "upset" unless it contains one of the words tested there.
    /// </summary>
    [GeneratedRegex(@"\b(?:yelled|shouted|screamed|snapped) at me\b|\b(?:got|was|been|getting) (?:fired|dumped|laid off|sacked|rejected|ghosted)\b|\bbroke up with me\b|\b(?:we|i) broke up\b|\b(?:is|was|has been|'s been|s been) (?:ill|sick|in hospital|in the hospital|unwell)\b|\bfailed (?:my|the|an) (?:exam|test|interview)\b|\blost my (?:job|wallet|phone|keys)\b|\bi'?(?:ll| will|m going to|m gonna)? miss (?:her|him|them|it|you|my \w+)\b|\bi miss (?:her|him|them|my \w+)\b")]
    private static partial Regex BadEventPattern();

    /// <summary>
    /// The filler group repeats, so "she's feeling so much better" passes through "feeling " and
    /// "so much " before "better". Only a pronoun can be the subject; "my mum is better" does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"^(?:oh |well |good news )?(she|he|they)(?:'s| is| are|'re) (?:feeling |doing |getting |much |a (?:bit|little|lot) |so much |way )*(?:better|well again|on the mend|recovering|out of (?:the )?hospital)\b")]
    private static partial Regex BetterNewsPattern();

    /// <summary>
    /// At most one of "just", "finally" or "actually" may stand between "i" and the news: "i
    /// finally got my new bike" matches.
    /// </summary>
    [GeneratedRegex(@"\bi (?:just |finally |actually )?(?:finished my|passed my|passed the|aced my|aced the|graduated|got the job|got a job|got a new job|got promoted|got a promotion|got engaged|got married|got into|won|completed my|got my results|got (?:a |my )?new (?:job|car|house|flat|puppy|kitten|bike|phone|laptop|console|ps5|xbox|switch)|bought (?:a|my first) (?:house|flat|car))\b|\bit'?s my birthday\b|\bwe'?re (?:engaged|having a baby|expecting)\b")]
    private static partial Regex GoodNewsPattern();

    /// <summary>"I just finished my exams!": news to congratulate.</summary>
    public static bool GoodNews(string n) => GoodNewsPattern().IsMatch(n);

    /// <summary>"She's feeling better now": good news about someone; the pronoun, or null.</summary>
    public static string? BetterNews(string n) => BetterNewsPattern().Match(n) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>A hard time told without a feeling word: "not great honestly", "work has been a nightmare", "my manager yelled at me".</summary>
    public static (string Feeling, string? Subject)? HardTimes(string n)
    {
        // A bare mood names no cause, so the subject is null.
        if (NotGreatPattern().IsMatch(n)) return ("down", null);
        if (BadStretchPattern().Match(n) is { Success: true } stretch)
        {
            var what = stretch.Groups[1].Value;
            // Tiring things get their own feeling: "my week was exhausting" gives "worn out",
            // while "work has been a nightmare" gives "stressed".
            var feeling = stretch.Groups[2].Value is "exhausting" or "draining" ? "worn out" : "stressed";
            // A leading "my " was matched outside group 1 and is restored here, so "my week" is
            // passed on as two words. Other lead-ins, such as "the " or "this ", stay dropped.
            return (feeling, UtteranceAnalyzer.Reflect((n.StartsWith("my ", StringComparison.Ordinal) ? "my " + what : what).Split(' ')));
        }
        // Illness is checked before missing someone: "my dog is ill and i miss him" gives
        // "worried", "i miss her" gives "sad", and "my manager yelled at me" falls through to
        // "upset".
        if (BadEventPattern().IsMatch(n))
            return (Regex.IsMatch(n, @"\b(?:ill|sick|hospital|unwell)\b") ? "worried" : Regex.IsMatch(n, @"\bmiss\b") ? "sad" : "upset", null);
        return null;
    }

    /// <summary>
    /// Must be the whole message, because a follow-up has no subject of its own: "why do you like
    /// it" leans on the last topic, "why do you like tea" names a new one and is not matched.
    /// </summary>
    [GeneratedRegex(@"^(?:but |and |so |ok |okay |oh )?(?:why|why is that|why's that|whys that|how come|why not|why do you (?:like|love|say|think) (?:it|that|them|so)|what do you (?:like|love) about (?:it|that|them)|what makes (?:it|that|them) (?:so )?(?:special|good|great)|why that one|how so)$")]
    private static partial Regex WhyPattern();

    /// <summary>
    /// Short reactions count as asking for more, so a bare "really" or "is that so" continues the
    /// topic; followed by anything else they don't match.
    /// </summary>
    [GeneratedRegex(@"^(?:oh |ooh |wow |ok |okay |yes |yeah |please )?(?:tell me more|more|go on|and then|and then what|keep going|what else|what happened next|what happened then|say more|more please|please go on|really|oh really|is that so|tell me more about (?:it|that|them)|what'?s it about|what is it about|what happens in it|what'?s that about|what is that)$")]
    private static partial Regex MorePattern();

    [GeneratedRegex(@"^(?:and |so |what about |how about )?(?:you|yourself|yours|u)$|^(?:what|how) about you(?:rself)?$|^(?:and|what about) (?:you|yours)(?: though)?$|^your turn$|^same question$|^(?:and |so )?what(?:'s| is) yours$|^(?:and |so )?how about yours$")]
    private static partial Regex YouPattern();

    /// <summary>"Why?", "Tell me more", "And you?": follow-ups that lean on the last topic.</summary>
    public static Intent? FollowUp(string n)
    {
        if (WhyPattern().IsMatch(n)) return Intent.FollowWhy;
        if (MorePattern().IsMatch(n)) return Intent.FollowMore;
        if (YouPattern().IsMatch(n)) return Intent.FollowYou;
        return null;
    }

    /// <summary>
    /// Holds a bare "should i", which also occurs in "what should i cook". Request therefore has to
    /// test for recommendations before this pattern.
    /// </summary>
    [GeneratedRegex(@"\b(?:advice|advise|any tips|some tips|a tip|what should i do|what would you do|what would you say|what should i say|what do i say|what am i doing wrong|where am i going wrong|why does it keep|what do i do|what can i do|how do i (?:deal|cope|handle|stop|get over|fall|get|make|stay|keep|calm)|how can i (?:deal|cope|handle|stop|get over|fall|get|make|stay|keep|calm)|how should i|help me (?:with|deal|cope|figure)|what do you suggest(?! (?:i (?:read|watch|play|listen|eat|cook)))|should i)\b")]
    private static partial Regex AdvicePattern();

    [GeneratedRegex(@"\b(?:tell me a story|tell me another story|a story|story time|tell me a tale|tell me something (?:about you|interesting|from your life|that happened)|got any stories|any stories)\b")]
    private static partial Regex StoryPattern();

    /// <summary>
    /// At least one word must follow "recommend" or "suggest", so "what do you suggest" on its own
    /// is not matched here and reaches the advice test.
    /// </summary>
    [GeneratedRegex(@"\b(?:recommend|suggest|recommendation|recommendations|suggestions?)\b.*?\b(?:a |an |some |any |good |me )*(\w+)|\bwhat should i (read|watch|play|listen to|cook|eat|drink|bake|make)\b")]
    private static partial Regex RecommendPattern();

    /// <summary>Asked for advice, a story or a recommendation; the subject is the rest of the request.</summary>
    public static (Intent Intent, string? Subject)? Request(string n)
    {
        // Comes first, so "can you recommend a story" is answered with a story and not treated as
        // a recommendation.
        if (StoryPattern().IsMatch(n)) return (Intent.Story, null);
        // The whole request is the subject: "recommend me a game to play this weekend" is about a game.
        if (RecommendPattern().IsMatch(n)) return (Intent.Recommend, n);
        // The whole message is the subject here too, since the pattern matches only the asking
        // phrase and not the trouble it is about.
        if (AdvicePattern().IsMatch(n)) return (Intent.Advice, n);
        return null;
    }

    /// <summary>
    /// The "what are you doing" form is tied to the end of the message, which leaves "what are you
    /// doing this weekend" to PlansPattern.
    /// </summary>
    [GeneratedRegex(@"\b(?:what did you do (?:today|yesterday|this morning|this afternoon|tonight|last night|earlier)|how was your day|how(?:'s| is) your day(?: going| been)?|how has your day been|what have you been (?:up to|doing)(?: today)?|what are you (?:doing|up to)(?: (?:right )?now| today| at the moment)?$|what did you get up to|how was work|how was your (?:morning|evening|night|week|shift))\b")]
    private static partial Regex DayPattern();

    [GeneratedRegex(@"\b(?:(?:what are|what're) you (?:doing|up to) (?:this|on|at|next|for|over|tomorrow|tonight|later)|any plans|your plans|plans for|are you doing anything (?:this|on|at|tonight|tomorrow|later)|what will you do (?:this|tomorrow|tonight|later|next))\b")]
    private static partial Regex PlansPattern();

    /// <summary>
    /// Seven alternatives with one capturing group each, and only the group of the one that matched
    /// is filled. "What's your favourite kind of tea" captures "kind of tea", thanks to the "of"
    /// form being tried first.
    /// </summary>
    [GeneratedRegex(@"\b(?:what(?:'s| is| are) your (?:all time |all-time |very )?favou?rite (\w+(?: of \w+| \w+)?)|do you have (?:a |any )?favou?rite (\w+(?: \w+)?)|(?:which|what) (\w+) do you (?:like|love|enjoy|prefer) (?:best|most|the most)|your favou?rite (\w+(?: \w+)?)|what (?:kind|kinds|sort|type) of (\w+) (?:do|would) you (?:like|love|enjoy|listen to|read|watch|play|eat|cook|drink|prefer)|what (\w+) do you (?:like|love|enjoy|listen to|read|watch|play|eat|cook|drink|prefer)|what do you (?:like|love|enjoy) to (read|eat|watch|play|listen to|cook|drink|bake|do))\b")]
    private static partial Regex FavouritePattern();

    /// <summary>
    /// One word may stand between "what" and the verb, so "what book are you reading" and "what are
    /// you reading" both capture "reading".
    /// </summary>
    [GeneratedRegex(@"\bwhat (?:\w+ )?(?:are|have) you (?:been )?(reading|listening to|watching|playing|cooking|baking|working on|writing|making|learning|drinking|eating)\b")]
    private static partial Regex CurrentPattern();

    [GeneratedRegex(@"\b(?:what do you think (?:about|of)|how do you feel about|what'?s your (?:opinion|view|take|stance) (?:on|of|about)|what is your (?:opinion|view|take) (?:on|of|about)|your thoughts on|thoughts on|do you believe in|are you for or against|is it (?:ok|okay|weird|bad) to like)\s+(.+)$")]
    private static partial Regex OpinionPattern();

    [GeneratedRegex(@"\b(?:earliest memory|first memory|favou?rite memory|happiest memory|childhood|when you were (?:a kid|little|young|a child|small|younger|growing up)|growing up|as a (?:kid|child)|your past|your family|your parents|your (?:mum|mom|dad|mother|father|grandmother|grandma|gran|grandfather|grandpa|brother|sister|siblings)|do you have (?:any )?(?:siblings|brothers|sisters|family|kids|children)|were you (?:a )?(?:happy|shy|good|naughty)|what were you like|best day of your life|worst day of your life|most beautiful thing you'?ve (?:ever )?seen|best thing you'?ve ever (?:seen|done)|ever been in love|first love|do you have (?:a )?(?:girlfriend|boyfriend|partner|wife|husband|crush)|are you (?:married|single|seeing someone|in a relationship))\b")]
    private static partial Regex PastPattern();

    [GeneratedRegex(@"\b(?:do you (?:have|own) (?:any |a |an )?(?:pets?|cats?|dogs?|animals?)|have you got (?:any |a |an )?(?:pets?|cats?|dogs?)|got any pets|any pets|your pets?|your (?:cat|dog))\b")]
    private static partial Regex PetsPattern();

    /// <summary>
    /// The lookahead keeps "are you ok with that" or "are you scared of spiders" from counting as a
    /// question about mood in general.
    /// </summary>
    [GeneratedRegex(@"\bdo you (?:ever )?(?:get|feel|become) (sad|lonely|angry|scared|afraid|tired|bored|nervous|anxious|happy|jealous|down|stressed)\b|\bare you (?:ever )?(sad|lonely|happy|scared|afraid|bored|ok|okay|alright)\b(?! (?:about|with|of))|\bwhat makes you (sad|happy|angry|scared|cry|laugh)\b|\bwhat scares you\b|\bwhat are you (?:afraid|scared) of\b|\bdo you ever cry\b|\b(?:biggest|worst|greatest) fears?\b|\byour fears?\b")]
    private static partial Regex FeelingsPattern();

    /// <summary>
    /// The first form must end the message after one or two words, filling group 1; "what's your
    /// job like" fills group 2 instead.
    /// </summary>
    [GeneratedRegex(@"\btell me (?:more )?about (?:your|the) (\w+(?: \w+)?)$|\bwhat'?s your (shop|job|work|home|flat|town|family|day|weekend) like\b")]
    private static partial Regex AboutYourPattern();

    [GeneratedRegex(@"\bwhat do you (?:usually |normally |like to )?(cook|read|watch|play|listen to|eat|drink|bake)\b")]
    private static partial Regex WhatDoYouVerbPattern();

    /// <summary>
    /// Nothing may follow the verb: "do you cook" matches, "do you cook pasta" does not.
    /// </summary>
    [GeneratedRegex(@"^(?:so |and )?do you (?:ever )?(cook|bake|read|sing|draw|paint|dance|swim|run|hike|play games|game|garden|knit|write|travel|camp)$")]
    private static partial Regex DoYouDoPattern();

    /// <summary>
    /// Holds the forms that adding "ing" would misspell ("bake", "swim") and the phrases of two
    /// words. Gerund adds "ing" to any other single lower-case word that lacks it and returns the
    /// rest unchanged, so a new verb in DoYouDoPattern that drops an "e" or doubles a letter needs
    /// an entry here.
    /// </summary>
    private static readonly Dictionary<string, string> Gerunds = new(StringComparer.Ordinal)
    {
        ["run"] = "running", ["swim"] = "swimming", ["hike"] = "hiking", ["dance"] = "dancing", ["write"] = "writing",
        ["bake"] = "baking", ["play games"] = "playing games", ["game"] = "gaming", ["camp"] = "camping",
        ["exercise"] = "exercising", ["drive"] = "driving", ["watch tv"] = "watching TV", ["go out"] = "going out",
    };

    /// <summary>"Do you cook?": the activity it is asked about, as a noun ("cooking"), or null.</summary>
    public static string? DoYouDo(string n) => DoYouDoPattern().Match(n) is { Success: true } m ? Gerund(m.Groups[1].Value) : null;

    /// <summary>"cook" → "cooking", "run" → "running"; anything else as it is.</summary>
    public static string Gerund(string verb) =>
        Gerunds.TryGetValue(verb, out var g) ? g : Regex.IsMatch(verb, @"^[a-z]+$") && !verb.EndsWith("ing", StringComparison.Ordinal) && !verb.Contains(' ') ? verb + "ing" : verb;

    /// <summary>Questions about the character's own life; the subject names the kind of thing asked about.</summary>
    public static (Intent Intent, string? Subject)? AboutCharacter(string n)
    {
        // The subject is the whole matched phrase, such as "do you ever get lonely", because some
        // alternatives capture no single feeling word.
        if (FeelingsPattern().Match(n) is { Success: true } feel) return (Intent.AskFeelings, feel.Value);
        // Tested ahead of the pet and past patterns, so "tell me about your family" gives AskAbout
        // with "family", though PastPattern also matches "your family".
        if (AboutYourPattern().Match(n) is { Success: true } your)
            return (Intent.AskAbout, your.Groups[1].Success && your.Groups[1].Length > 0 ? your.Groups[1].Value : your.Groups[2].Value);
        if (PetsPattern().IsMatch(n)) return (Intent.AskPets, "pets");
        if (PlansPattern().IsMatch(n)) return (Intent.AskPlans, null);
        if (DayPattern().IsMatch(n)) return (Intent.AskDay, null);
        if (CurrentPattern().Match(n) is { Success: true } c) return (Intent.AskCurrent, c.Groups[1].Value);
        // Goes before PastPattern so that the topic isn't mistaken for the question: "what do you
        // think about growing up" asks for an opinion on "growing up", not for a memory.
        if (OpinionPattern().Match(n) is { Success: true } o) return (Intent.AskOpinion, o.Groups[1].Value.Trim());
        if (PastPattern().Match(n) is { Success: true } p) return (Intent.AskPast, p.Value);
        // The subject is the bare verb: "what do you usually read" gives "read".
        if (WhatDoYouVerbPattern().Match(n) is { Success: true } verb) return (Intent.AskFavourite, verb.Groups[1].Value);
        if (FavouritePattern().Match(n) is { Success: true } f)
        {
            // Starts at 1 because group 0 is the whole match, then returns the one filled group:
            // "what music do you listen to" gives "music". Every alternative has a required
            // capture, so a match returns from inside this loop.
            for (var i = 1; i < f.Groups.Count; i++)
                if (f.Groups[i].Success && f.Groups[i].Length > 0) return (Intent.AskFavourite, f.Groups[i].Value);
        }
        return null;
    }

    // "Go sit on the chair", "throw me the ball", "can you come here?": asks the body to do something.
    [GeneratedRegex(@"^(?:(?:can|could|would|will) you (?:please )?|please |pls |now |go on,? |come on,? |hey,? |ok,? )*(?:go (?:and )?|come (?:and )?)?(?:sit|stand up|stand|throw|catch|dance|jump|wave|hug|walk|run|spin|turn around|clap|pass me the|fetch|lie down|come here|come over|come closer|move over|do a (?:dance|spin|flip)|show me a dance|give me a hug)\b(?!.*\b(?:like|ever|usually|often|advice|idea|tips?|hint|recommendation|story|joke|minute|second|break)\b)")]
    private static partial Regex BodyRequest();

    /// <summary>The message asks the character's body to do something ("go sit on the chair", "throw me the ball").</summary>
    public static bool AsksBodyToAct(string normalized) => BodyRequest().IsMatch(normalized);
}
