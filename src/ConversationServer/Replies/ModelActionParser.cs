using Service;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Maps the actions a model names ("ACTION: pick up ball, dance") onto the call's action configuration:
/// only configured actions and targets survive, in the configuration's own spelling ("Pick Up Ball"); words
/// that only mean one ("go to chair") are mapped as a user's request would be ("Move To Chair").
/// </summary>
public static class ModelActionParser
{
    public static string? Map(string line, ActionConfig? config)
    {
        if (config is not { Actions.Count: > 0 }) return null;
        var targets = config.Objects.Select(o => o.Name).Concat(config.Characters.Select(c => c.Name)).Where(n => n.Length > 0).ToList();
        var mapped = new List<string>();
        foreach (var raw in line.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var phrase = TextNormalizer.Normalize(raw);
            var action = config.Actions.Where(a => a.Length > 0)
                .OrderByDescending(a => a.Length)
                .FirstOrDefault(a => phrase == TextNormalizer.Normalize(a) || phrase.StartsWith(TextNormalizer.Normalize(a) + " ", StringComparison.Ordinal));
            if (action is null)
            {
                // "go to chair", "grab the ball": the model's own words for a configured action, read as a user's request would be.
                if (ActionRequestMatcher.Match("please " + raw, config) is { Phrases.Count: > 0 } asked)
                    mapped.AddRange(asked.Phrases.Select(p => p.Command));
                continue;
            }
            var rest = phrase[TextNormalizer.Normalize(action).Length..].Trim();
            if (rest.StartsWith("the ", StringComparison.Ordinal)) rest = rest[4..];
            if (rest.Length == 0) { mapped.Add(action); continue; }
            var target = targets.FirstOrDefault(t => TextNormalizer.Normalize(t) == rest);
            if (target is not null) mapped.Add(action + " " + target);
        }
        return mapped.Count == 0 ? null : string.Join(", ", mapped.Distinct());
    }
}
