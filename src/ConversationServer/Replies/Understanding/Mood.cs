namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>What a message feels like, beside what it says. The names are the persona files' reply kinds ("moodSad").</summary>
public enum Mood
{
    None,
    Sad,
    Worried,
    Angry,
    Tired,
    Bored,
    Lonely,
    Happy,
    UserJoke,
    Laugh,
    Ack,
    Hmm,
    Disagree,
}
