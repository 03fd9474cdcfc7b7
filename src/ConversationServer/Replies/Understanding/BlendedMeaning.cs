namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Embeddings with a nudge from shared words: the embedding finds the sentence that means the question, the
/// words shared with it (or their WordNet broader terms) break the near ties that embeddings alone get wrong
/// ("what's my brother's name?" lands near "his name is Bruno", but shares no word with it).
/// </summary>
public sealed class BlendedMeaning(EmbeddingMeaning embeddings, WordOverlapMeaning words) : ISentenceMeaning
{
    private const float WordWeight = 0.15f;

    public string Name => "embeddings + shared words";

    public float Threshold => 0.44f;

    public float Confident => 0.55f;

    public float[] Scores(string query, IReadOnlyList<string> candidates)
    {
        var meaning = embeddings.Scores(query, candidates);
        var shared = words.Scores(query, candidates);
        for (var i = 0; i < meaning.Length; i++) meaning[i] += WordWeight * shared[i];
        return meaning;
    }
}
