using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// The data asset behind an <see cref="Animator"/>: the states of layer 0 with their clips, the bool
/// parameters and the transitions between states. Made in code, from a body's clips (one state per clip),
/// or read from JSON:
/// <code>
/// { "defaultState": "Idle", "parameters": ["Talk"],
///   "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Talking", "clip": "Talk", "speed": 1 } ],
///   "transitions": [ { "from": "Idle", "to": "Talking", "when": { "Talk": true }, "duration": 0.25 } ] }
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "Controller";
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<string> Parameters { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorState? FindState(int hash) => States.FirstOrDefault(s => s.Hash == hash);

    /// <summary>One state per clip, named as the clip; "Idle" (or the first) is where it starts.</summary>
    public static AnimatorController FromClips(IEnumerable<AnimationClip> clips, string? defaultState = null)
    {
        var c = new AnimatorController();
        foreach (var clip in clips) c.States.Add(new AnimatorState(clip.Name, clip));
        c.DefaultState = defaultState ?? (c.FindState("Idle")?.Name ?? c.States.FirstOrDefault()?.Name);
        return c;
    }

    /// <summary>Reads a controller from JSON; a state's clip is looked up by name among <paramref name="clips"/>.</summary>
    public static AnimatorController FromJson(string json, IEnumerable<AnimationClip> clips)
    {
        var data = JsonSerializer.Deserialize<Data>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("empty animator controller");
        var byName = clips.GroupBy(c => c.Name).ToDictionary(g => g.Key, g => g.First());
        var c = new AnimatorController { Name = data.Name ?? "Controller" };
        foreach (var p in data.Parameters ?? new()) c.Parameters.Add(p);
        foreach (var s in data.States ?? new())
        {
            if (string.IsNullOrEmpty(s.Name)) throw new InvalidDataException("a state has no name");
            AnimationClip? clip = null;
            if (!string.IsNullOrEmpty(s.Clip) && !byName.TryGetValue(s.Clip, out clip))
                throw new InvalidDataException($"state {s.Name} plays the clip {s.Clip}, which the body does not have");
            c.States.Add(new AnimatorState(s.Name, clip, s.Speed ?? 1f));
        }
        foreach (var t in data.Transitions ?? new())
        {
            if (t.From != AnimatorTransition.AnyState && c.FindState(t.From ?? "") is null) throw new InvalidDataException($"transition from the unknown state {t.From}");
            if (c.FindState(t.To ?? "") is null) throw new InvalidDataException($"transition to the unknown state {t.To}");
            var conds = (t.When ?? new()).Select(kv => new AnimatorCondition(kv.Key, kv.Value)).ToList();
            foreach (var cond in conds) if (!c.Parameters.Contains(cond.Parameter)) c.Parameters.Add(cond.Parameter);
            c.Transitions.Add(new AnimatorTransition(t.From!, t.To!, conds, t.Duration ?? 0.25f));
        }
        c.DefaultState = data.DefaultState ?? c.States.FirstOrDefault()?.Name;
        if (c.DefaultState is not null && c.FindState(c.DefaultState) is null) throw new InvalidDataException($"the default state {c.DefaultState} does not exist");
        return c;
    }

    private sealed class Data
    {
        public string? Name { get; set; }
        public string? DefaultState { get; set; }
        public List<string>? Parameters { get; set; }
        public List<StateData>? States { get; set; }
        public List<TransitionData>? Transitions { get; set; }
    }

    private sealed class StateData
    {
        public string? Name { get; set; }
        public string? Clip { get; set; }
        public float? Speed { get; set; }
    }

    private sealed class TransitionData
    {
        public string? From { get; set; }
        public string? To { get; set; }
        public Dictionary<string, bool>? When { get; set; }
        [JsonPropertyName("duration")] public float? Duration { get; set; }
    }
}
