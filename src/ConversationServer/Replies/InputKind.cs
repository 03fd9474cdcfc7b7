namespace Orbisvale.ConversationServer.Replies;

public enum InputKind
{
    /// <summary>Typed text.</summary>
    Text,

    /// <summary>A recording that was transcribed.</summary>
    Speech,

    /// <summary>A recording in which nothing the character understands was heard.</summary>
    UnrecognisedSpeech,
}
