namespace Quorin.Scripts.Utils;

/// <summary>How the conversation is shown: one subtitle line, a question-and-answer pair, or a scrolling log.</summary>
public enum UIType
{
    Subtitle = 0,
    QuestionAnswer = 1,
    ChatBox = 2,
}
