namespace Orbisvale.ConversationServer.Speech;

/// <summary>Whose phone names a list of <see cref="PhonemeEvent"/>s uses: eSpeak NG's or flite's (CMU's US English set).</summary>
public enum PhoneSet
{
    Espeak,
    Flite,
}
