namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>Which way of telling meaning the engines use: embeddings when the model runs here, shared words otherwise.</summary>
public static class SentenceMeaning
{
    public static ISentenceMeaning Default(WordNetLexicon lexicon) => new LazyMeaning(lexicon);

    /// <summary>Loads the encoder on the first question that needs it, not when the engine is built.</summary>
    private sealed class LazyMeaning(WordNetLexicon lexicon) : ISentenceMeaning
    {
        private readonly Lazy<ISentenceMeaning> _inner = new(() =>
            SentenceEncoder.Shared is { } encoder
                ? new BlendedMeaning(new EmbeddingMeaning(encoder), new WordOverlapMeaning(lexicon))
                : new WordOverlapMeaning(lexicon));

        public string Name => _inner.Value.Name;

        public float Threshold => _inner.Value.Threshold;

        public float Confident => _inner.Value.Confident;

        public float[] Scores(string query, IReadOnlyList<string> candidates) => _inner.Value.Scores(query, candidates);
    }
}
