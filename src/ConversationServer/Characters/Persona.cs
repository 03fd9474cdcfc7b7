using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Characters;

/// <summary>A character as its persona file describes it.</summary>
public sealed class Persona
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Bio { get; init; } = "";
    public string Manner { get; init; } = "";
    public VoiceProfile Voice { get; init; } = new("en-us");
    public IReadOnlyList<PersonaLike> Likes { get; init; } = [];
    public IReadOnlyList<PersonaLike> Dislikes { get; init; } = [];

    /// <summary>Questions the character asks to keep the conversation going.</summary>
    public IReadOnlyList<string> FollowUps { get; init; } = [];

    /// <summary>What the character knows and thinks: favourites, views, memories, stories, advice.</summary>
    public IReadOnlyList<PersonaTopic> Knowledge { get; init; } = [];

    public IReadOnlyDictionary<string, PersonaIntent> Intents { get; init; } = new Dictionary<string, PersonaIntent>();

    /// <summary>
    /// The character's own words for parts of its life, by what they stand for: "work" (its shop, its streams),
    /// "home" (its flat, its town). "Tell me about your planetarium" finds its work through them.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Vocabulary { get; init; } = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>Whether the words name one of the character's things of this kind (its "work", its "home").</summary>
    public bool Names(string kind, string words) =>
        Vocabulary.TryGetValue(kind, out var names)
        && names.Any(n => System.Text.RegularExpressions.Regex.IsMatch(words, @"\b" + System.Text.RegularExpressions.Regex.Escape(n) + @"\b"));

    public IReadOnlyList<string> RepliesFor(string intent) =>
        Intents.TryGetValue(intent, out var i) ? i.Replies : [];

    /// <summary>Every example phrasing of every intent, for the speech grammar.</summary>
    public IEnumerable<string> ExamplePhrases() => Intents.Values.SelectMany(i => i.Examples);
}
