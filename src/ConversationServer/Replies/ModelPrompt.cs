/*
 * Turns a persona, the session's memory and its latest turns into the role and content pairs that
 * OpenAiReplyEngine posts to the model. Build writes one system message, then replays past turns
 * oldest first, then adds the new user text. The engine stores what the user just said in the
 * session before calling it, so a name or fact from this very message can already appear in the
 * prompt.
 */
using System.Text;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Sessions;
using Service;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>The chat messages for a language model: who the character is, what it knows of the user, the talk so far.</summary>
public static class ModelPrompt
{
    /// <summary>The most recent turns sent along; older ones live on only in the memory summary.</summary>
    public const int HistoryTurns = 12;

    public const string ActionPrefix = "ACTION:";

    public static List<(string Role, string Content)> Build(Persona persona, ConversationSession session, string userText, ActionConfig? actions)
    {
        var system = new StringBuilder();
        system.Append("You are ").Append(persona.Name).Append(", a companion the user texts and talks to. ").Append(persona.Bio).Append(' ');
        system.Append("Your manner: ").Append(persona.Manner).Append(". ");
        if (persona.Likes.Count > 0) system.Append("You love " + PersonaReplyEngine.NaturalList(persona.Likes.Select(l => l.Name).ToList()) + ". ");
        if (persona.Dislikes.Count > 0) system.Append("You dislike " + PersonaReplyEngine.NaturalList(persona.Dislikes.Select(l => l.Name).ToList()) + ". ");
        // Each answer with the question it answers: "sunrise, every time" alone says nothing of what it is.
        var known = persona.Knowledge.Where(k => k.Kind is "favourite" or "memory" or "pets" or "day" or "plans").Take(10).ToList();
        // The lead-in is written once, then each topic as a question and answer, such as " (your
        // favourite book?) The Hobbit".
        if (known.Count > 0) system.Append("What you would say if asked:");
        foreach (var topic in known) system.Append(" (").Append(Question(topic)).Append(") ").Append(topic.Answer);
        if (known.Count > 0) system.Append(' ');
        // Sentences are passed on to be spoken as they arrive and the reply is cut off at
        // MaxReplyChars, hence short and without markup.
        system.Append("Stay in character; never say you are an AI or a language model. Answer in one to three short, warm, spoken sentences, ");
        system.Append("plain text without lists, markdown or emoji. Ask something back now and then.");

        // The digest goes in first because a fact below is added only if no entry already contains
        // it, ignoring case.
        var remembered = MemoryDigest.Describe(session.Memory, session.Topics);
        // Free facts and what the user said of themselves ("you're allergic to peanuts") beside the slots the digest names.
        remembered.AddRange(session.Memory.Facts.TakeLast(6).Concat(session.Memory.Said.TakeLast(8))
            .Where(f => !remembered.Any(r => r.Contains(f, StringComparison.OrdinalIgnoreCase))).Distinct(StringComparer.OrdinalIgnoreCase));
        if (remembered.Count > 0) system.Append("\nWhat you remember about the user: " + string.Join("; ", remembered) + ".");

        // With no configured actions the model is never told of the action line, and
        // ModelActionParser.Map would return null for one anyway.
        if (actions is { Actions.Count: > 0 })
        {
            var targets = actions.Objects.Select(o => o.Name).Concat(actions.Characters.Select(c => c.Name)).ToList();
            system.Append("\nYou have a body and can act. Actions: " + string.Join(", ", actions.Actions));
            if (targets.Count > 0) system.Append("; things and people around you: " + string.Join(", ", targets));
            // Exact names matter: Map drops an action whose target matches no configured name.
            system.Append(". Only when the user asks you to do one of these, start your reply with one line \"").Append(ActionPrefix).Append(" <action> <target>\" ");
            system.Append("(several separated by commas, using exactly those names), then a new line with what you say.");
        }

        var messages = new List<(string, string)> { ("system", system.ToString()) };

        // Twelve turns become at most 24 messages.
        foreach (var turn in session.Turns.TakeLast(HistoryTurns))
        {
            messages.Add(("user", turn.UserText));
            messages.Add(("assistant", turn.ReplyText));
        }
        // The current message is not yet in session.Turns, since Finish adds the turn after the
        // reply, so it appears just once.
        messages.Add(("user", userText));
        return messages;
    }

    /// <summary>
    /// Build's filter lets through only the five kinds named here; a kind added there without an
    /// arm gets its bare first keyword as the question.
    /// </summary>
    private static string Question(PersonaTopic topic)
    {
        var about = topic.Keywords.Count > 0 ? topic.Keywords[0] : "";
        return topic.Kind switch
        {
            "favourite" => $"your favourite {about}?",
            "memory" => $"a memory of {about}?",
            "pets" => "do you have pets?",
            "day" => "how was your day?",
            "plans" => "what are your plans?",
            _ => about + "?",
        };
    }
}
