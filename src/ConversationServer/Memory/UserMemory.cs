namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// What a character knows about one user, kept across sessions. Plain data so it can be stored as JSON;
/// every list is capped by <see cref="Cap"/> so one chatty user cannot grow it without end.
/// </summary>
public sealed class UserMemory
{
    public const int Cap = 12;

    public string? Name { get; set; }
    public string? Job { get; set; }
    public string? Home { get; set; }
    public string? Origin { get; set; }
    public List<UserPet> Pets { get; set; } = new();
    public List<UserPerson> People { get; set; } = new();
    public List<string> Places { get; set; } = new();
    public List<string> Likes { get; set; } = new();
    public List<string> Dislikes { get; set; } = new();
    public List<string> Plans { get; set; } = new();
    public List<string> Facts { get; set; } = new();

    /// <summary>Favourites, allergies, the birthday, instruments, what they dread or look forward to: one of each kind and detail.</summary>
    public List<UserNote> Notes { get; set; } = new();
    public UserMood? Mood { get; set; }

    /// <summary>
    /// What the user told about themselves in their own words, in the second person ("you play the violin in
    /// an orchestra"), newest last, at most <see cref="SaidCap"/>: recall finds the one a question means.
    /// </summary>
    public List<string> Said { get; set; } = new();

    public const int SaidCap = 40;

    /// <summary>The character's last replies to this user, newest last, across sessions: no sentence is said to them twice within these.</summary>
    public List<string> RecentReplies { get; set; } = new();

    public const int RecentCap = 20;

    /// <summary>Earlier conversations, oldest first: what each was about.</summary>
    public List<PastConversation> Past { get; set; } = new();

    public bool IsEmpty => Name is null && Job is null && Home is null && Origin is null && Pets.Count == 0 && People.Count == 0
                           && Places.Count == 0 && Likes.Count == 0 && Plans.Count == 0 && Facts.Count == 0 && Said.Count == 0 && Notes.Count == 0;

    /// <summary>The character has talked with this user before: it knows something, or there was an earlier conversation.</summary>
    public bool Known => !IsEmpty || Past.Count(p => p.Turns > 0) > 1 || (Past.Count > 1 && Past[^2].Turns > 0);

    public void AddPet(UserPet pet)
    {
        // A pet named again replaces the nameless one of the same kind ("I have a dog" then "he's called Rex").
        Pets.RemoveAll(p => p.Kind == pet.Kind && (p.Name is null || string.Equals(p.Name, pet.Name, StringComparison.OrdinalIgnoreCase)));
        Pets.Add(pet);
        Trim(Pets);
    }

    public void AddPerson(UserPerson person)
    {
        var known = People.FindLast(p => p.Relation == person.Relation
                                         && (person.Name is null || p.Name is null || string.Equals(p.Name, person.Name, StringComparison.OrdinalIgnoreCase)));
        if (known is not null)
        {
            People.Remove(known);
            person = new UserPerson(person.Relation, person.Name ?? known.Name, person.Note ?? known.Note);
        }
        People.Add(person);
        Trim(People);
    }

    /// <summary>A favourite film or a birthday told again replaces the old one; an allergy or a dread adds to the others.</summary>
    public void AddNote(UserNote note)
    {
        var single = note.Kind is "favourite" or "birthday" or "move";
        Notes.RemoveAll(n => n.Kind == note.Kind && (single ? n.Detail == note.Detail : string.Equals(n.Value, note.Value, StringComparison.OrdinalIgnoreCase)));
        Notes.Add(note);
        if (Notes.Count > Cap * 2) Notes.RemoveRange(0, Notes.Count - Cap * 2);
    }

    public static void Add(List<string> list, string item)
    {
        list.RemoveAll(t => string.Equals(t, item, StringComparison.OrdinalIgnoreCase));
        list.Add(item);
        Trim(list);
    }

    private static void Trim<T>(List<T> list)
    {
        if (list.Count > Cap) list.RemoveRange(0, list.Count - Cap);
    }

    public UserPet? FindPet(string? kind) =>
        kind is null or "pet" ? Pets.LastOrDefault() : Pets.LastOrDefault(p => p.Kind == kind) ?? null;

    public UserPerson? FindPerson(string relation) => People.LastOrDefault(p => p.Relation == relation);

    /// <summary>A pet or a person the user named, by that name.</summary>
    public string? KindOfNamed(string name)
    {
        if (Pets.LastOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) is { } pet) return pet.Kind;
        return People.LastOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))?.Relation;
    }
}
