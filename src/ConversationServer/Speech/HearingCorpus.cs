using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Service;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// The sentences of this app's world that the hearing's domain model is built from: everyday companion
/// phrases, every character's example phrases and names, and the action requests for the room's objects.
/// </summary>
public static class HearingCorpus
{
    public static readonly string[] RoomObjects = ["chair", "ball", "table"];
    public static readonly string[] Actions = ["move to", "pick up", "drop", "dance", "jump", "crouch"];

    /// <summary>From the server's own data folders beside its assembly.</summary>
    public static IEnumerable<string> Default() =>
        Build(PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas")).All,
            Path.Combine(AppContext.BaseDirectory, "Data", "hearing", "companion-phrases.txt"));

    public static IEnumerable<string> Build(IEnumerable<Persona> personas, string? phrasesFile)
    {
        var list = personas.ToList();
        var sentences = new List<string>();
        if (phrasesFile is not null && File.Exists(phrasesFile))
            sentences.AddRange(File.ReadLines(phrasesFile).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')));
        foreach (var persona in list)
        {
            sentences.Add(persona.Name);
            sentences.AddRange(persona.ExamplePhrases());
        }
        var config = new ActionConfig();
        config.Actions.AddRange(Actions);
        foreach (var o in RoomObjects) config.Objects.Add(new ActionConfig.Types.Object { Name = o });
        foreach (var persona in list) config.Characters.Add(new ActionConfig.Types.Character { Name = persona.Name });
        sentences.AddRange(ActionRequestMatcher.GrammarPhrases(config));
        return sentences;
    }
}
