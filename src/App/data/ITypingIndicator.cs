/// <summary>What the text character registry asks of the typing indicator (TypingInformation).</summary>
public interface ITypingIndicator
{
    /// <summary>Subscribes the indicator to the Typing and FinishedTyping events of the current controller.</summary>
    void SetEventHandlers();
}
