namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// One thing the user told about themselves that has no slot of its own: a favourite, an allergy, a birthday,
/// an instrument, something they dread or look forward to, a move.
/// </summary>
/// <param name="Kind">favourite, allergy, birthday, instrument, dread, lookingForward, move.</param>
/// <param name="Value">What it is, in the user's words and capitals: "Spirited Away", "shellfish", "the ukulele".</param>
/// <param name="Detail">What kind of favourite ("film"), how they can't eat it ("lactose intolerant"), "learning" an instrument.</param>
public sealed record UserNote(string Kind, string Value, string? Detail = null);
