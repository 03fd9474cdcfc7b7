namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>A theory needing eSpeak NG (and PocketSphinx when <see cref="Hearing"/>); skipped without them.</summary>
public sealed class SpeechTheoryAttribute : TheoryAttribute
{
    public bool Hearing { get; set; }

    /// <summary>Also needs flite and its four voices.</summary>
    public bool Flite { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? Engines.Missing(Hearing, Flite);
        set => base.Skip = value;
    }
}
