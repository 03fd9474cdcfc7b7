/*
 * Turns a user's sentence into commands for the configured actions, or reports the thing that was
 * asked for but is not there. Match normalises the text, collects trigger words through VerbFor,
 * drops overlapping hits, lets IsRequest decide whether the sentence asks for anything, then has
 * FindTarget search the words after a trigger. GrammarPhrases works the other way round, building
 * sentences from the same verb table and target list. Nothing is kept between calls: the tables
 * are filled once and only read.
 */
using System.Text.RegularExpressions;
using Service;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Finds requests for the configured actions in what the user said ("could you pick up the ball?",
/// "go to the chair", "dance for me") and names them in the body's form, one phrase per action:
/// the configured action words, a space, the configured target name. A pick-up is preceded by the walk
/// to its target when the body can walk, since the body picks things up where it stands.
/// </summary>
public static class ActionRequestMatcher
{
    /// <summary>
    /// Strong and weak triggers are found alike and differ only when a needed target is missing: a
    /// strong one ("grab") then reports the missing thing, a weak one ("take") is dropped without a
    /// word.
    /// </summary>
    private sealed record Verb(string[] Strong, string[] Weak, bool NeedsTarget, string Spoken);

    /// <summary>
    /// Looked up by trimmed action name, ignoring case. Match also reads the "pick up" and "move
    /// to" entries directly, so renaming either key would make it throw when a pick-up is asked
    /// for.
    /// </summary>
    private static readonly Dictionary<string, Verb> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["move to"] = new(["move to", "move over to", "walk to", "walk over to", "go over to", "head over to", "run to", "run over to"],
                          ["go to", "come to", "head to", "go near", "stand next to", "stand by", "approach", "get to"], true, "walk over to"),
        ["pick up"] = new(["pick up", "grab", "fetch", "lift up", "pick"], ["take", "get", "lift", "collect", "bring me"], true, "pick up"),
        ["drop"] = new(["drop", "put down", "let go of", "set down"], ["put", "release", "leave"], true, "drop"),
        ["dance"] = new(["dance", "bust a move", "show me your moves", "show me some moves", "boogie"], ["groove"], false, "dance"),
        ["jump"] = new(["jump", "hop", "leap"], [], false, "jump"),
        ["crouch"] = new(["crouch", "crouch down", "squat", "duck", "get down", "kneel"], [], false, "crouch down"),
    };

    /// <summary>
    /// One of these anywhere in the sentence makes it a request, even after the action words, as in
    /// "dance for me".
    /// </summary>
    private static readonly string[] RequestMarkers =
    [
        "can you", "could you", "would you", "will you", "please", "for me", "show me", "i want you to",
        "i'd like you to", "go ahead and", "why don't you", "how about you", "let's see you", "try to", "you should",
        "can u", "could u", "mind",
    ];

    /// <summary>
    /// Compared with single words split at spaces, so an entry of two words would never match.
    /// </summary>
    private static readonly string[] Leading = ["ok", "okay", "now", "hey", "so", "and", "then", "just", "alright", "please", "go", "ahead"];

    /// <summary>The requested actions, or null when the user asked for none.</summary>
    public static ActionMatch? Match(string text, ActionConfig config, string? characterName = null)
    {
        if (config.Actions.Count == 0) return null;
        var n = TextNormalizer.Normalize(text);
        if (n.Length == 0) return null;

        // Start and End are offsets into the normalised text, End exclusive; the slicing below
        // relies on that.
        var hits = new List<(int Start, int End, string Action, Verb Verb, bool Strong)>();
        // A name containing ", " is skipped because ActionText joins commands with that separator,
        // and one action would be split in two.
        foreach (var action in config.Actions.Where(a => !string.IsNullOrWhiteSpace(a) && !a.Contains(", ")))
        {
            var verb = VerbFor(action);
            foreach (var (trigger, strong) in verb.Strong.Select(t => (t, true)).Concat(verb.Weak.Select(t => (t, false))))
            {
                // The word boundaries keep "hop" from being found inside "shop".
                foreach (Match m in Regex.Matches(n, @"\b" + Regex.Escape(trigger) + @"\b"))
                    hits.Add((m.Index, m.Index + m.Length, action, verb, strong));
            }
        }
        if (hits.Count == 0) return null;

        // Earliest first; at one place the longest trigger wins ("get down" over "get"); overlaps are dropped.
        hits.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : (b.End - b.Start).CompareTo(a.End - a.Start));
        // In "pick up the ball" both "pick up" (0 to 7) and "pick" (0 to 4) hit. The longer sorts
        // first and is kept; the other starts at 0, before 7, and is dropped. Comparing with the
        // last kept hit is enough because the list is sorted by start.
        var kept = new List<(int Start, int End, string Action, Verb Verb, bool Strong)>();
        foreach (var h in hits)
            if (kept.Count == 0 || h.Start >= kept[^1].End) kept.Add(h);

        if (!IsRequest(n, kept[0].Start, characterName)) return null;

        var targets = Targets(config);
        // Null when the configuration has no such action, and a pick-up then gets no walk. The
        // configured spelling is kept because the command must carry it.
        var moveTo = config.Actions.FirstOrDefault(a => a is not null && string.Equals(a.Trim(), "move to", StringComparison.OrdinalIgnoreCase));
        var phrases = new List<ActionPhrase>();
        string? missing = null;
        for (var i = 0; i < kept.Count; i++)
        {
            var h = kept[i];
            // A trigger owns the words up to the next kept trigger: in "go to the chair and pick
            // up the ball" the first segment holds the chair, the second the ball.
            var segmentEnd = i + 1 < kept.Count ? kept[i + 1].Start : n.Length;
            var segment = n[h.End..segmentEnd];
            var target = FindTarget(segment, targets, config.CurrentAttentionObject);
            if (target is null && h.Verb.NeedsTarget)
            {
                // The first missing thing is the one remembered; "that" is used when the segment
                // yields no topic.
                if (h.Strong) missing ??= TopicExtractor.Find(segment) ?? "that";
                continue;
            }
            var phrase = new ActionPhrase(h.Action, target?.Name, Spoken(h.Verb, h.Action, target));
            // Record equality covers action, target, spoken text and Implied, so a repeated
            // request is skipped before it could add another walk. The chair and ball sentence
            // gives Move To Chair, Move To Ball, Pick Up Ball: the walk to the chair does not
            // count for the ball.
            if (phrases.Contains(phrase)) continue;
            // A body picks up only what it has walked to: the walk goes first unless the user asked for it.
            if (target is not null && ReferenceEquals(h.Verb, Known["pick up"]) && moveTo is not null
                && !(phrases.Count > 0 && phrases[^1].Action == moveTo && phrases[^1].Target == target.Name))
                phrases.Add(new ActionPhrase(moveTo, target.Name, Spoken(Known["move to"], moveTo, target), Implied: true));
            phrases.Add(phrase);
        }
        // Null means nothing was asked for; a match without phrases means the target is missing.
        // One usable phrase hides a missing target, so "dance and grab the moon" yields just the
        // dance when there is no moon.
        if (phrases.Count == 0 && missing is null) return null;
        return new ActionMatch(phrases, phrases.Count == 0 ? missing : null);
    }

    /// <summary>Phrases a listener should understand for this configuration ("pick up the ball", "dance for me").</summary>
    public static IEnumerable<string> GrammarPhrases(ActionConfig config)
    {
        var targets = Targets(config);
        foreach (var action in config.Actions.Where(a => !string.IsNullOrWhiteSpace(a) && !a.Contains(", ")))
        {
            var verb = VerbFor(action);
            // "Pick Up" gives "pick up" and "grab"; its own lowercased name repeats the first and
            // Distinct removes it.
            var triggers = verb.Strong.Take(2).Append(action.ToLowerInvariant()).Distinct().ToList();
            // A known verb without a target, like "dance", skips this block. An action outside
            // Known passes through both blocks, since it may be said with or without a target.
            if (verb.NeedsTarget || verb.Strong.Length == 0 || !Known.ContainsKey(action))
            {
                foreach (var t in targets)
                foreach (var trigger in triggers)
                {
                    var said = trigger + " " + t.Spoken.ToLowerInvariant();
                    yield return said;
                    yield return "please " + said;
                    yield return "could you " + said;
                }
            }
            if (!verb.NeedsTarget)
            {
                foreach (var trigger in triggers)
                {
                    yield return trigger;
                    yield return trigger + " for me";
                    yield return "could you " + trigger;
                    yield return "can you " + trigger;
                }
            }
        }
    }

    private sealed record TargetName(string Name, string Spoken, bool IsCharacter);

    private static List<TargetName> Targets(ActionConfig config)
    {
        var list = new List<TargetName>();
        foreach (var o in config.Objects)
            if (!string.IsNullOrWhiteSpace(o.Name) && !o.Name.Contains(", ")) list.Add(new(o.Name, "the " + o.Name.ToLowerInvariant(), false));
        foreach (var c in config.Characters)
            if (!string.IsNullOrWhiteSpace(c.Name) && !c.Name.Contains(", ")) list.Add(new(c.Name, c.Name, true));
        return list;
    }

    private static TargetName? FindTarget(string segment, List<TargetName> targets, string attention)
    {
        TargetName? best = null;
        var bestAt = int.MaxValue;
        foreach (var t in targets)
        {
            var name = TextNormalizer.Normalize(t.Name);
            if (name.Length == 0) continue;
            // The optional s lets "balls" find Ball. The earliest mention in the segment wins.
            var m = Regex.Match(segment, @"\b" + Regex.Escape(name) + @"s?\b");
            // The body gives characters precedence over objects of the same name; so do we.
            if (m.Success && (m.Index < bestAt || (m.Index == bestAt && t.IsCharacter)))
            {
                best = t;
                bestAt = m.Index;
            }
        }
        // A pronoun counts only when no name matched, and the attention object must itself be a
        // configured target; otherwise the result stays null.
        if (best is null && !string.IsNullOrEmpty(attention) && Regex.IsMatch(segment, @"\b(it|that|this|that one|this one)\b"))
            best = targets.FirstOrDefault(t => string.Equals(t.Name, attention, StringComparison.OrdinalIgnoreCase));
        return best;
    }

    private static bool IsRequest(string n, int firstTrigger, string? characterName)
    {
        if (RequestMarkers.Any(m => Regex.IsMatch(n, @"\b" + Regex.Escape(m) + @"\b"))) return true;
        // Imperative: the first trigger opens the utterance, after fillers or the character's name.
        var before = n[..firstTrigger].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var name = characterName?.ToLowerInvariant();
        // Nothing before the trigger passes too, so plain "dance" is a request, while "i like to
        // dance" fails at "i".
        return before.All(w => Leading.Contains(w) || w == name);
    }

    private static Verb VerbFor(string action)
    {
        if (Known.TryGetValue(action.Trim(), out var verb)) return verb;
        var words = action.Trim().ToLowerInvariant();
        // An action outside the table becomes its own single strong trigger and needs no target:
        // "Wave" is heard as "wave".
        return new Verb([words], [], false, words);
    }

    private static string Spoken(Verb verb, string action, TargetName? target)
    {
        var words = Known.ContainsKey(action.Trim()) ? verb.Spoken : action.Trim().ToLowerInvariant();
        return target is null ? words : words + " " + target.Spoken;
    }
}
