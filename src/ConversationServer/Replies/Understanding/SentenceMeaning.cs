namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>Which way of telling meaning the engines use.</summary>
public static class SentenceMeaning
{
    public static ISentenceMeaning Default(WordNetLexicon lexicon) => new WordOverlapMeaning(lexicon);
}
