namespace Orbisvale.ConversationServer.Replies;

/// <summary>What the user's words are taken for. The names are the persona files' intent keys (camel case).</summary>
public enum Intent
{
    Unknown,
    Repeat,
    Action,
    NameIntro,
    AskMyName,
    Remember,
    FeelingBad,
    FeelingGood,
    Goodbye,
    Thanks,
    HowAreYou,
    Greeting,
    AskName,
    AboutSelf,
    AskHome,
    AskAge,
    AskJob,
    AskLikes,
    AskDislikes,
    DoYouLike,
    Joke,
    UserLikes,
    UserDislikes,
    Compliment,
    Sorry,
    Agree,
    Disagree,
    Question,
}
