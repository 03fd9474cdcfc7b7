namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>How close in meaning a question is to each of a few sentences: 0 (unrelated) to 1 (the same).</summary>
public interface ISentenceMeaning
{
    /// <summary>Shown in logs and benchmarks.</summary>
    string Name { get; }

    /// <summary>Below this a candidate does not answer the question.</summary>
    float Threshold { get; }

    /// <summary>Above this a candidate answers even a question that does not say it is about the user.</summary>
    float Confident { get; }

    float[] Scores(string query, IReadOnlyList<string> candidates);
}
