using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Puts what a character remembers of the user into words: for "what do you remember?" and for the welcome back.</summary>
public static class MemoryDigest
{
    /// <summary>Short second-person phrases, the most telling first: "your name is Jo", "you have a cat called Pepper".</summary>
    public static List<string> Describe(UserMemory memory, IReadOnlyList<string> sessionTopics)
    {
        var items = new List<string>();
        if (memory.Name is { } name) items.Add("your name is " + name);
        foreach (var pet in memory.Pets.TakeLast(2))
            items.Add(pet.Name is null ? $"you have a {pet.Kind}" : $"you have a {pet.Kind} called {pet.Name}");
        if (memory.Job is { } job) items.Add("you " + job);
        if (memory.Home is { } home) items.Add("you live in " + home);
        else if (memory.Origin is { } origin) items.Add("you're from " + origin);
        if (memory.People.LastOrDefault(p => p.Note is not null) is { Note: { } note }) items.Add(RecallPhrasing.Tidy(note));
        foreach (var told in memory.Notes.TakeLast(2)) items.Add(RecallPhrasing.Say(told));
        if (memory.Likes.Count > 0) items.Add("you like " + PersonaReplyEngine.NaturalList(memory.Likes.TakeLast(2).ToList()));
        if (memory.Plans.LastOrDefault() is { } plan) items.Add("you're " + plan);
        // Topics already said above ("Biscuit", the marathon plan) are not listed twice.
        bool New(string t) => !memory.Likes.Contains(t, StringComparer.OrdinalIgnoreCase) && !items.Any(i => i.Contains(t, StringComparison.OrdinalIgnoreCase));
        var earlier = memory.Past.Count > 1 ? memory.Past[^2].Topics.Where(New).TakeLast(2).ToList() : [];
        var now = sessionTopics.Where(New).TakeLast(2).ToList();
        if (now.Count > 0) items.Add("today we talked about " + PersonaReplyEngine.NaturalList(now));
        else if (earlier.Count > 0) items.Add("last time we talked about " + PersonaReplyEngine.NaturalList(earlier));
        return items.Take(6).ToList();
    }

    /// <summary>Something to ask someone known when they come back, or null when nothing is worth asking about.</summary>
    public static string? Hook(UserMemory memory)
    {
        if (memory.Mood is { Low: true } mood)
            return mood.Cause is { } cause ? $"Are things any better with {cause}?" : $"Are you feeling any less {mood.Feeling} than last time?";
        if (memory.People.LastOrDefault(p => p.Note is not null && p.Relation is not ("boss" or "colleague" or "coworker")) is { } person)
            return $"How is your {person.Relation}{(person.Name is null ? "" : " " + person.Name)}?";
        if (memory.Pets.LastOrDefault(p => p.Name is not null) is { } pet) return $"How is {pet.Name}?";
        if (memory.Plans.LastOrDefault() is { } plan) return $"Are you still {plan}?";
        if (memory.Places.LastOrDefault() is { } place) return $"Do you still think about {place}?";
        return null;
    }
}
