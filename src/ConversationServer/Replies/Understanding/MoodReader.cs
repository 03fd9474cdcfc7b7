using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Reads the mood of a message when no feeling word says it outright: a loss, an illness, a panic before an
/// interview, a run of bad luck, a joke the user tells, a one-word "lol" or "ok". Sad and anxious news
/// outranks whatever else the message contains, so it is answered with sympathy first.
/// </summary>
public static partial class MoodReader
{
    [GeneratedRegex(@"\b(?:passed away|passed on|died|dying|funeral|lost (?:my|our) (?:\w+ )?(?:mum|mom|mother|dad|father|gran\w*|grandma|grandpa|nan|friend|dog|cat|brother|sister|wife|husband|baby|job)|(?:is|are|'s|s|was|in) (?:in )?(?:the )?(?:hospital|hospice|a&e|icu|intensive care)|cancer|diagnosed|miscarriage|put (?:him|her|them) down|broke up|break ?up|split up|buried (?:my|our)|dumped|divorce|got fired|laid off|heartbroken|grief|grieving|cried|crying|in tears)\b")]
    private static partial Regex SadNews();

    [GeneratedRegex(@"\b(?:biopsy|scans? results?|test results|a lump|panick?(?:ing|ed)?|panic|nervous|anxious|anxiety|scared|terrified|afraid|worried|worrying|dreading|can'?t stop thinking|freaking out|what if|stressing|stressed|on edge|can'?t sleep|overthinking|(?:will i|i'?ll|am i going to) be (?:ok|okay|alright|all right|fine))\b")]
    private static partial Regex Worry();

    [GeneratedRegex(@"\b(?:annoyed|annoying|furious|angry|mad at|pissed|fuming|so done|fed up|sick of|raised the rent|ripped off|infuriating|rude|ugh+|argh+)\b")]
    private static partial Regex Anger();

    [GeneratedRegex(@"\b(?:exhausted|knackered|shattered|worn out|tired|sleepy|barely slept|no sleep|didn'?t sleep|haven'?t slept|drained|double shift|long shift|night shift)\b")]
    private static partial Regex Tired();

    [GeneratedRegex(@"^(?:so |i'?m |i am |soo+ |kinda |so so )*bored+(?: out of my mind| stiff| af)?$|\bi'?m (?:so |really )?bored\b|\bnothing to do\b")]
    private static partial Regex Bored();

    [GeneratedRegex(@"\b(?:lonely|alone|on my own|don'?t (?:really )?know anyone|no friends|no one to talk to|nobody to talk to|isolated|miss (?:home|my friends|everyone))\b")]
    private static partial Regex Lonely();

    [GeneratedRegex(@"\b(?:good mood|great mood|so happy|really happy|best day|excited|thrilled|can'?t wait|over the moon|went (?:great|well|really well)|nailed it|got the job|got promoted|promoted|passed|i did it|good news|yay+|woo+|finally)\b")]
    private static partial Regex Happy();

    [GeneratedRegex(@"^(?:lol+|lmao+|haha+|hah|hehe+|rofl|xd|ha(?: ha)+)(?: \w+){0,4}$|^(?:that'?s|thats|so|too|you'?re) (?:so |really |very |too )?(?:funny|hilarious)(?: \w+){0,2}$")]
    private static partial Regex Laugh();

    [GeneratedRegex(@"^(?:ok+|okay|k|kk|yeah|yea|yep|yup|sure|right|alright|cool|fine|mhm|uh huh|i see|ah|oh|got it|fair|fair enough|true|nice)$")]
    private static partial Regex Ack();

    [GeneratedRegex(@"^(?:hmm+|hm+|uh+|um+|erm+|eh|meh|\.\.\.|idk|i dunno|dunno|not sure|whatever|i guess|maybe)$")]
    private static partial Regex Hmm();

    [GeneratedRegex(@"^(?:nah|nope|no|not really|i disagree|i don'?t agree|i don'?t think so|disagree|wrong|i doubt it)\b|\bi (?:don'?t|do not) (?:agree|think (?:so|that'?s true|(?:\w+ ){0,6}(?:is|are) (?:art|good|better|true|right)))\b|\b(?:i think|honestly|actually) \w+(?: \w+){0,4} (?:is|are) (?:way |much |so much )?(?:better|worse) than\b|\bthat'?s not true\b|\byou'?re wrong\b")]
    private static partial Regex Disagree();

    // A set-up and its punchline: "why did the … ? it kept …", "I told my wife … she looked surprised".
    [GeneratedRegex(@"^(?:why did|why do|why does|what do you call|how do you|what did|knock knock|i told my|did you hear about|what'?s the difference between)\b.+\?\s*\S.+|^knock knock\b|^(?:i told my|my \w+ told me)\b.{10,}\.\s*(?:she|he|they|it)\b.+")]
    private static partial Regex JokeShape();

    /// <summary>The mood of the message (normalised text and as typed), or None.</summary>
    public static Mood Read(string n, string typed)
    {
        if (n.Length == 0) return Mood.None;
        if (JokeShape().IsMatch(typed.Trim().ToLowerInvariant())) return Mood.UserJoke;
        if (typed.Trim() is "😂" or "🤣" or "😆" or "😄") return Mood.Laugh;
        if (Laugh().IsMatch(n)) return Mood.Laugh;
        if (Hmm().IsMatch(n)) return Mood.Hmm;
        if (Ack().IsMatch(n)) return Mood.Ack;
        if (SadNews().IsMatch(n)) return Mood.Sad;
        if (Lonely().IsMatch(n) && !Regex.IsMatch(n, @"\bleave me alone\b")) return Mood.Lonely;
        if (Worry().IsMatch(n)) return Mood.Worried;
        if (Anger().IsMatch(n)) return Mood.Angry;
        if (Tired().IsMatch(n)) return Mood.Tired;
        if (Bored().IsMatch(n)) return Mood.Bored;
        if (Disagree().IsMatch(n)) return Mood.Disagree;
        if (Happy().IsMatch(n)) return Mood.Happy;
        // "one thing after another", a long string of bad luck.
        if (n.Split(' ').Length > 25 && Regex.Matches(n, @"\b(?:forgot|lost|late|soaked|rain(?:ing|ed)?|broke|missed|spilled|ruined|stuck|failed|one thing after another)\b").Count >= 2)
            return Mood.Angry;
        return Mood.None;
    }

    /// <summary>Moods that want sympathy, and no cheerful question of the character's own after it.</summary>
    public static bool IsLow(Mood mood) => mood is Mood.Sad or Mood.Worried or Mood.Lonely or Mood.Angry or Mood.Tired;

    public static string Kind(Mood mood) => "mood" + mood;
}
