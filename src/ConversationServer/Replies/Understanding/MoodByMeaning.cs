namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Reads the mood of news told without a feeling word by what it means: the message's embedding against a few
/// sentences per mood, and against plain everyday statements that carry no mood at all. "They found a lump
/// on my dog" lands near "the vet found something worrying" though no word of <see cref="MoodReader"/>'s lists
/// is in it. The encoder is the process's one, loaded on the first message that needs it.
/// </summary>
public sealed class MoodByMeaning(Func<SentenceEncoder?> encoder)
{
    // A mood wins only this close to one of its sentences, and this much closer than to any plain statement.
    private const float Threshold = 0.45f;
    private const float Margin = 0.06f;

    private static readonly (Mood Mood, string Sentence)[] Prototypes =
    [
        (Mood.Sad, "someone I love has died"),
        (Mood.Sad, "my father was taken to the hospital"),
        (Mood.Sad, "we said goodbye to her at the funeral"),
        (Mood.Sad, "my pet is very ill"),
        (Mood.Sad, "my partner left me and the relationship is over"),
        (Mood.Sad, "I was fired from work"),
        (Mood.Sad, "my grandmother had a bad accident and got hurt"),
        (Mood.Sad, "my closest friend is leaving and I will miss her terribly"),
        (Mood.Sad, "my family is falling apart"),
        (Mood.Sad, "we laid him to rest at the memorial"),
        (Mood.Sad, "I just feel low and empty today for no reason"),
        (Mood.Worried, "I am waiting for the results of a medical test"),
        (Mood.Worried, "the vet found something worrying on my pet"),
        (Mood.Worried, "I have a big exam soon and I am not prepared"),
        (Mood.Worried, "the doctor wants to run more tests on me"),
        (Mood.Worried, "I have an important interview soon and I am shaking"),
        (Mood.Worried, "I might lose my home"),
        (Mood.Worried, "I'm going in for a scary medical procedure this week"),
        (Mood.Angry, "my plans were ruined and I am stuck"),
        (Mood.Angry, "someone treated me really unfairly today"),
        (Mood.Angry, "my trip was cancelled and now I'm stranded"),
        (Mood.Tired, "I couldn't sleep at all last night"),
        (Mood.Tired, "I've been working non-stop and I'm completely worn out"),
        (Mood.Tired, "I barely slept this week and I can hardly keep my eyes open"),
        (Mood.Bored, "there's nothing to do and the day is dragging on"),
        (Mood.Bored, "today was so boring"),
        (Mood.Bored, "I'm bored of doing the same thing every day"),
        (Mood.Lonely, "I have nobody to talk to these days"),
        (Mood.Happy, "I was offered the position I applied for"),
        (Mood.Happy, "we are engaged to be married"),
        (Mood.Happy, "I passed the test"),
        (Mood.Happy, "I was accepted into the school I wanted"),
        (Mood.Happy, "we are moving to a new city, a fresh start"),
        (Mood.Happy, "I completed a big challenge I trained for"),
        (Mood.Happy, "my brother is getting married and we are celebrating"),
        (Mood.Happy, "we bought our first house"),
        (Mood.Happy, "I crossed the finish line of my first race"),
        (Mood.None, "I had pasta for dinner"),
        (Mood.None, "my cat is called Mochi"),
        (Mood.None, "I work as a nurse"),
        (Mood.None, "I live in a flat in the city"),
        (Mood.None, "I play the guitar in a band"),
        (Mood.None, "my birthday is in April"),
        (Mood.None, "I am allergic to nuts"),
        (Mood.None, "I went to the shops this afternoon"),
        (Mood.None, "my brother is called Tom"),
        (Mood.None, "my favourite film is an old western"),
        (Mood.None, "I watched a show last night"),
        (Mood.None, "I like reading before bed"),
        (Mood.None, "go and sit on the chair"),
        (Mood.None, "tell me a story"),
        (Mood.None, "we're having dinner with friends tonight"),
        (Mood.None, "I'm going to a party later"),
    ];

    private readonly Lazy<float[][]?> _prototypes = new(() =>
        encoder() is { } e ? Prototypes.Select(p => e.Encode(p.Sentence)).ToArray() : null);

    /// <summary>The process's shared encoder, loaded on first use.</summary>
    public static MoodByMeaning Shared { get; } = new(() => SentenceEncoder.Shared);

    /// <summary>The mood the message means and how sure (the winning similarity), or None when no mood stands out or the model is missing.</summary>
    public (Mood Mood, float Score) Read(string text)
    {
        var (winner, top, plain) = Scores(text);
        return top >= Threshold && top - plain >= Margin ? (winner, top) : (Mood.None, top);
    }

    /// <summary>The message is nearer a plain everyday statement ("I play the cello") than any news with a mood.</summary>
    public bool IsPlain(string text)
    {
        var (_, top, plain) = Scores(text);
        return plain > 0 && plain - top >= Margin;
    }

    /// <summary>The mood nearest the message, its similarity, and the similarity of the nearest plain statement.</summary>
    public (Mood Mood, float Top, float Plain) Scores(string text)
    {
        if (_prototypes.Value is not { } prototypes || encoder() is not { } e) return (Mood.None, 0, 0);
        var q = e.Encode(text);
        var best = new Dictionary<Mood, float>();
        for (var i = 0; i < prototypes.Length; i++)
        {
            var score = SentenceEncoder.Cosine(q, prototypes[i]);
            var mood = Prototypes[i].Mood;
            if (!best.TryGetValue(mood, out var known) || score > known) best[mood] = score;
        }
        var plain = best.GetValueOrDefault(Mood.None);
        var (winner, top) = best.Where(b => b.Key != Mood.None).MaxBy(b => b.Value);
        return (winner, top, plain);
    }
}
