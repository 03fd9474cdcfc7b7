namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Tells what a message is doing by what it means when no pattern placed it: the message's embedding against
/// a handful of example sentences per intent, and against plain statements that ask for nothing in particular
/// (<see cref="Intent.Unknown"/>), which win as often as they should. "talk tomorrow" lands near "see you
/// later", "is it gonna snow?" near "will it rain tomorrow?", with no word of theirs in any list.
/// Two ways of deciding are kept: the nearest intent centroid (the default: more right and as few wrong on our
/// own labelled messages, see the meaning bench's --intents) and the nearest example sentence.
/// </summary>
public sealed class IntentByMeaning
{
    public enum Method
    {
        NearestExample,
        Centroid,
    }

    private static readonly (Intent Intent, string Sentence)[] Examples =
    [
        (Intent.Greeting, "hello there"),
        (Intent.Greeting, "hey, nice to see you again"),
        (Intent.Greeting, "good evening to you"),
        (Intent.Goodbye, "I have to go now"),
        (Intent.Goodbye, "talk to you tomorrow"),
        (Intent.Goodbye, "good night, sleep well"),
        (Intent.Goodbye, "see you later"),
        (Intent.Goodbye, "I'm heading off, speak soon"),
        (Intent.Goodbye, "I'm off to bed now"),
        (Intent.Goodbye, "gotta run, bye for now"),
        (Intent.Thanks, "thank you so much"),
        (Intent.Thanks, "I really appreciate that"),
        (Intent.Thanks, "that was kind of you, thanks"),
        (Intent.HowAreYou, "how are you doing?"),
        (Intent.HowAreYou, "are you doing alright?"),
        (Intent.HowAreYou, "what have you been up to lately?"),
        (Intent.AskName, "what should I call you?"),
        (Intent.AboutSelf, "tell me about yourself"),
        (Intent.AboutSelf, "what kind of person are you?"),
        (Intent.AskHome, "where do you live?"),
        (Intent.AskHome, "what is your home town like?"),
        (Intent.AskAge, "how old are you?"),
        (Intent.AskJob, "what do you do for work?"),
        (Intent.AskJob, "are you working today?"),
        (Intent.AskJob, "is your job busy at the moment?"),
        (Intent.AskLikes, "what do you do for fun?"),
        (Intent.AskLikes, "what are your hobbies?"),
        (Intent.AskLikes, "how do you like to relax?"),
        (Intent.AskDislikes, "what annoys you the most?"),
        (Intent.Joke, "tell me a joke"),
        (Intent.Joke, "say something funny to cheer me up"),
        (Intent.Compliment, "you're really sweet"),
        (Intent.Compliment, "I love talking to you"),
        (Intent.Sorry, "I'm sorry about that"),
        (Intent.Agree, "yes, that's exactly right"),
        (Intent.Agree, "I agree with you"),
        (Intent.Disagree, "no, I don't think that's true"),
        (Intent.Disagree, "I completely disagree with you"),
        (Intent.Disagree, "you're wrong about that"),
        (Intent.AskDay, "what did you do today?"),
        (Intent.AskDay, "how did you spend your day?"),
        (Intent.AskPlans, "what are you doing this weekend?"),
        (Intent.AskPlans, "have you got any plans for later?"),
        (Intent.AskPlans, "what are you doing tonight?"),
        (Intent.AskPast, "what was your childhood like?"),
        (Intent.AskPast, "what's the best thing you've ever seen?"),
        (Intent.AskPets, "do you have any pets?"),
        (Intent.Story, "tell me a story"),
        (Intent.Story, "what's the funniest thing that ever happened to you?"),
        (Intent.Advice, "what should I do about it?"),
        (Intent.Advice, "have you got any advice for me?"),
        (Intent.Recommend, "can you recommend something good to watch?"),
        (Intent.AskFavourite, "what's your favourite film?"),
        (Intent.AskFavourite, "which food do you like best?"),
        (Intent.AskCurrent, "what are you reading at the moment?"),
        (Intent.AskCurrent, "what have you been playing these days?"),
        (Intent.AskOpinion, "what do you think about social media?"),
        (Intent.AskOpinion, "how do you feel about cats?"),
        (Intent.AskFeelings, "do you ever get lonely?"),
        (Intent.AskWeather, "what's the weather like?"),
        (Intent.AskWeather, "will it rain tomorrow?"),
        (Intent.AskWeather, "is it cold outside right now?"),
        (Intent.AskNews, "what's in the news today?"),
        (Intent.AskNews, "who won the match last night?"),
        (Intent.AskNews, "what was the final score of the game?"),
        (Intent.Unknown, "I went to the shops this morning"),
        (Intent.Unknown, "my sister lives in another city"),
        (Intent.Unknown, "the bus was late again"),
        (Intent.Unknown, "I had soup for lunch"),
        (Intent.Unknown, "he taught me how to ride a bike"),
        (Intent.Unknown, "we watched a film at my friend's place"),
        (Intent.Unknown, "work was busy and I'm home now"),
        (Intent.Unknown, "my dad used to take me to the lake"),
        (Intent.Unknown, "I'm thinking of painting my room"),
        (Intent.Unknown, "the neighbours have a new dog"),
        (Intent.Unknown, "I believe that ghosts are real"),
        (Intent.Unknown, "what a strange day it has been"),
    ];

    private readonly Func<SentenceEncoder?> _encoder;
    private readonly Lazy<float[][]?> _examples;
    private readonly Lazy<(Intent Intent, float[] Centre)[]?> _centroids;

    public IntentByMeaning(Func<SentenceEncoder?> encoder, Method method = Method.Centroid)
    {
        _encoder = encoder;
        Way = method;
        _examples = new(() => encoder() is { } e ? Examples.Select(x => e.Encode(x.Sentence)).ToArray() : null);
        _centroids = new(() => _examples.Value is { } vectors ? Centroids(vectors) : null);
    }

    /// <summary>The process's shared encoder, loaded on the first message that needs it.</summary>
    public static IntentByMeaning Shared { get; } = new(() => SentenceEncoder.Shared);

    public Method Way { get; }

    /// <summary>How near the winner must be, and how much nearer than any other intent (plain statements included).</summary>
    public float Threshold => Way == Method.NearestExample ? 0.52f : 0.5f;

    public float Margin => 0.05f;

    // A clear lead over every other intent counts at a lower similarity: "speak soon" is no near copy of any
    // goodbye, but nothing else comes close.
    private const float ClearLead = 0.12f;
    private const float ClearLeadFloor = 0.4f;

    /// <summary>The intent the message means, or null when none stands out, a plain statement is nearer, or the model is missing.</summary>
    public Intent? Classify(string text)
    {
        var (intent, score, margin) = Nearest(text);
        var sure = score >= Threshold && margin >= Margin || score >= ClearLeadFloor && margin >= ClearLead;
        return intent != Intent.Unknown && sure ? intent : null;
    }

    /// <summary>The nearest intent, its similarity and its lead over the next intent.</summary>
    public (Intent Intent, float Score, float Margin) Nearest(string text)
    {
        if (_encoder() is not { } e || _examples.Value is not { } examples) return (Intent.Unknown, 0, 0);
        var q = e.Encode(text);
        var best = new Dictionary<Intent, float>();
        if (Way == Method.Centroid)
        {
            foreach (var (intent, centre) in _centroids.Value!) best[intent] = SentenceEncoder.Cosine(q, centre);
        }
        else
        {
            for (var i = 0; i < examples.Length; i++)
            {
                var score = SentenceEncoder.Cosine(q, examples[i]);
                var intent = Examples[i].Intent;
                if (!best.TryGetValue(intent, out var known) || score > known) best[intent] = score;
            }
        }
        var ranked = best.OrderByDescending(b => b.Value).ToList();
        return (ranked[0].Key, ranked[0].Value, ranked[0].Value - (ranked.Count > 1 ? ranked[1].Value : 0));
    }

    private static (Intent, float[])[] Centroids(float[][] vectors) =>
        Examples.Select((x, i) => (x.Intent, Vector: vectors[i])).GroupBy(x => x.Intent).Select(g =>
        {
            var centre = new float[g.First().Vector.Length];
            foreach (var (_, v) in g)
                for (var d = 0; d < centre.Length; d++) centre[d] += v[d];
            var norm = MathF.Sqrt(centre.Sum(c => c * c));
            for (var d = 0; d < centre.Length; d++) centre[d] /= norm;
            return (g.Key, centre);
        }).ToArray();
}
