namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Something the user just told about their life, as the reply acknowledges it.
/// </summary>
/// <param name="Slot">pet, person, job, home, origin, trip, plan.</param>
/// <param name="Values">Template values: pet, petKind, person, relation, job, place, plan, note.</param>
public sealed record LearnedFact(string Slot, IReadOnlyDictionary<string, string> Values);
