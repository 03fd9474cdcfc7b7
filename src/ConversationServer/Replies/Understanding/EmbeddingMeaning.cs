namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Meaning by sentence embeddings (all-MiniLM-L6-v2): "is there anything I can't eat?" lands near "you're
/// allergic to peanuts" though no word is shared. The encoder is the process's one, shared by every character.
/// </summary>
public sealed class EmbeddingMeaning(SentenceEncoder encoder) : ISentenceMeaning
{
    public string Name => "all-MiniLM-L6-v2 embeddings";

    public float Threshold => 0.38f;

    public float Confident => 0.5f;

    public float[] Scores(string query, IReadOnlyList<string> candidates)
    {
        var q = encoder.Encode(query);
        var scores = new float[candidates.Count];
        for (var i = 0; i < candidates.Count; i++) scores[i] = SentenceEncoder.Cosine(q, encoder.Encode(candidates[i]));
        return scores;
    }
}
