namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>A fact needing eSpeak NG (and PocketSphinx when <see cref="Hearing"/>); skipped without them.</summary>
public sealed class SpeechFactAttribute : FactAttribute
{
    public bool Hearing { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? Engines.Missing(Hearing);
        set => base.Skip = value;
    }
}
