using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Service;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// Tells the service which actions, characters and objects exist, turns each action text it answers
/// ("Move To Chair, Pick Up Ball") into queued actions on the scene's objects, and plays the queue one
/// action after another through the animator, the position and the physics body.
/// </summary>
public class QuorinActionsHandler : Behaviour
{
    public const float MoveSpeed = 0.6f;
    public const float StoppingDistance = 1.65f;
    public const float TimeToReach = 1.1f;

    /// <summary>
    /// ParseActions can only queue what is listed here, and the configuration sends the same names.
    /// It strips a final "s" from the words it compares, so a name containing a word that ends in
    /// "s" would not match.
    /// </summary>
    public ActionMethod[] actionMethods =
    [
        new("Move To", null, ActionChoice.MoveTo),
        new("Pick Up", null, ActionChoice.PickUp),
        new("Dance", "Dance", ActionChoice.None),
        new("Drop", null, ActionChoice.Drop),
    ];

    public readonly ConcurrentQueue<string> actionResponseList = new();
    internal readonly List<QuorinAction> _actionList = new();
    public ActionConfig ActionConfig = new();
    internal List<string> _actions = new();
    internal QuorinNPC? _currentNPC;
    internal QuorinInteractablesData? _interactablesData;
    private bool _configured;

    /// <summary>The action being played, none when idle.</summary>
    public QuorinAction? Playing { get; private set; }

    /// <summary>
    /// How long, in seconds, actions that came with a spoken reply wait for its line to start: she says
    /// "Let me walk over to the chair." as she sets off. The service sends the action before the speech is
    /// made, so without the wait she would arrive before she says it; a reply with no voice starts them after this.
    /// </summary>
    public const float WaitForLineSeconds = 5f;

    // Set when an action text arrives for a character who speaks aloud: the clip count then, and when.
    private (int Lines, float Since)? _waitingForLine;

    protected override void Awake()
    {
        _interactablesData = FindFirstObjectByType<QuorinInteractablesData>();
        if (_interactablesData is null)
            Error("Quorin Action Settings missing. Please create a game object that handles actions.", LogCategory.Character);
        _currentNPC = GetComponent<QuorinNPC>();
    }

    protected override void Start()
    {
        BuildConfig();
        StartRoutine(PlayActionList());
    }

    private void BuildConfig()
    {
        // Guards the first fill only; RebuildActionConfig can be called directly as often as
        // needed.
        if (_configured) return;
        _configured = true;
        RebuildActionConfig();
    }

    /// <summary>
    /// Fills the configuration again from the action methods and the interactables (a room that arrives
    /// after the character brings its objects). The message object stays the same one the character sends.
    /// </summary>
    public void RebuildActionConfig()
    {
        // Emptied first, so that a repeated call does not list everything twice.
        ActionConfig.Actions.Clear();
        ActionConfig.Characters.Clear();
        ActionConfig.Objects.Clear();
        // Looks again only if no interactables were found before, for example when they came after
        // Awake.
        _interactablesData ??= FindFirstObjectByType<QuorinInteractablesData>();
        foreach (var method in actionMethods) ActionConfig.Actions.Add(method.action);
        if (_interactablesData is { } data)
        {
            foreach (var c in data.Characters) ActionConfig.Characters.Add(new ActionConfig.Types.Character { Name = c.Name, Bio = c.Bio });
            foreach (var o in data.Objects) ActionConfig.Objects.Add(new ActionConfig.Types.Object { Name = o.Name, Description = o.Description });
        }
        ActionConfig.Classification = "multistep";
        DebugLog((object)ActionConfig, LogCategory.Actions);
    }

    protected override void Update()
    {
        if (!actionResponseList.TryDequeue(out var text)) return;
        // A voice character added after this handler is found when its first action comes.
        if (_currentNPC is null || !IsAlive(_currentNPC)) _currentNPC = GetComponent<QuorinNPC>();
        if (_currentNPC is not null && IsAlive(_currentNPC) && !_currentNPC.textChat)
            _waitingForLine = (_currentNPC.LinesStarted, GameTime.Time);
        ParseActions(text);
    }

    // True until the reply's first clip plays aloud (or the wait is over).
    private bool WaitingForLine()
    {
        if (_waitingForLine is not { } wait) return false;
        if (_currentNPC is null || !IsAlive(_currentNPC) || _currentNPC.LinesStarted != wait.Lines
            || GameTime.Time - wait.Since >= WaitForLineSeconds)
            _waitingForLine = null;
        return _waitingForLine is not null;
    }

    public void ParseActions(string actionsString)
    {
        var text = (actionsString ?? "").Trim();
        DebugLog((object)("Parsing actions from: " + text), LogCategory.Actions);
        // The separator is a comma with a space: "Dance,Drop" stays one phrase. An empty text
        // gives one empty phrase, which matches no listed action.
        _actions = text.Split(", ").ToList();
        foreach (var phrase in _actions)
        {
            var words = phrase.Split(' ');
            Info((object)("Processing action: " + string.Join(' ', words)), LogCategory.Actions);
            // Tries the first n words as the action and the rest as the target. "Moves To Chair"
            // fails at n = 1 with "Move" and matches at n = 2 with "Move To", leaving "Chair". The
            // loop goes on after a match, so a longer action name beginning with the same words
            // would queue a second action.
            for (int n = 1; n <= words.Length; n++)
            {
                // Drops one lowercase "s" from each word, so "Picks Up" matches "Pick Up". The
                // target's words are left as they are.
                var head = words.Take(n).Select(w => w.EndsWith('s') ? w[..^1] : w).ToArray();
                var headText = string.Join(' ', head);
                var match = actionMethods.FirstOrDefault(m => SameWords(headText, m.action));
                if (match is null) continue;
                var tail = string.Join(' ', words.Skip(n));
                SceneObject? target = null;
                if (_interactablesData is { } data)
                {
                    // The loops run to the end, so the last match wins, and a character takes
                    // precedence over an object of the same name.
                    foreach (var o in data.Objects)
                        if (SameWords(tail, o.Name))
                        {
                            DebugLog((object)("Active Target: " + tail.ToLower(CultureInfo.CurrentCulture)), LogCategory.Actions);
                            target = o.SceneObject;
                        }
                    foreach (var c in data.Characters)
                        if (SameWords(tail, c.Name))
                        {
                            DebugLog((object)("Active Target: " + tail.ToLower(CultureInfo.CurrentCulture)), LogCategory.Actions);
                            target = c.SceneObject;
                        }
                }
                var lowerHead = headText.ToLower(CultureInfo.CurrentCulture);
                if (target is not null)
                    DebugLog((object)("Found matching target: " + target.Name + " for action: " + lowerHead), LogCategory.Actions);
                else
                    Warn((object)("No matching target found for action: " + lowerHead), LogCategory.Actions);
                // Queued even without a target: "Dance" needs none, and the routines that do need
                // one end at once on null.
                _actionList.Add(new QuorinAction(match.actionChoice, target, match.animationName));
            }
        }
    }

    // Matching follows the user's culture, as the words do.
    private static bool SameWords(string a, string? b) =>
        b is not null && CultureInfo.CurrentCulture.CompareInfo.Compare(a, b, CompareOptions.IgnoreCase) == 0;

    public IEnumerator PlayActionList()
    {
        while (true)
        {
            if (_actionList.Count == 0 || WaitingForLine())
            {
                yield return null;
                continue;
            }
            Playing = _actionList[0];
            yield return Wait.Routine(DoAction(Playing));
            Playing = null;
            if (_actionList.Count > 0) _actionList.RemoveAt(0);
            // Done: she turns back to the one she talks with, unless more is to come.
            if (_actionList.Count == 0) yield return Wait.Routine(FaceUser());
        }
    }

    /// <summary>How long turning back to the user after an action takes at most, in seconds.</summary>
    public const float FaceUserSeconds = 0.8f;

    /// <summary>Turns on the spot to face the main camera (the user), over <see cref="FaceUserSeconds"/> at most.</summary>
    public IEnumerator FaceUser()
    {
        if (Camera.Main is not { } camera) yield break;
        float start = GameTime.Time;
        while (GameTime.Time - start < FaceUserSeconds)
        {
            var to = camera.Transform.Position - Transform.Position;
            to.Y = 0;
            if (to.LengthSquared() < 1e-6f) yield break;
            var wanted = Rotations.LookRotation(Vector3.Normalize(to));
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, Math.Clamp(GameTime.DeltaTime * 8f, 0, 1));
            if (QuorinHeadTracking.AngleDegrees(Transform.Forward, Vector3.Normalize(to)) < 2f) yield break;
            yield return null;
        }
    }

    public IEnumerator DoAction(QuorinAction action)
    {
        switch (action.Verb)
        {
            case ActionChoice.None: yield return Wait.Routine(AnimationActions(action.Animation ?? "")); break;
            case ActionChoice.Jump: Jump(); break;
            case ActionChoice.Crouch: yield return Wait.Routine(Crouch()); break;
            case ActionChoice.MoveTo: yield return Wait.Routine(MoveTo(action.Target)); break;
            case ActionChoice.PickUp: yield return Wait.Routine(PickUp(action.Target)); break;
            case ActionChoice.Drop: Drop(action.Target); break;
        }
        // Gives even an immediate verb such as Drop a frame of its own before the next action.
        yield return null;
    }

    /// <summary>
    /// Prefers the animator beside the character component and falls back to the one on this
    /// object; looked up at each use, so null must be handled by the caller.
    /// </summary>
    private Animator? CharacterAnimator => (_currentNPC is not null && IsAlive(_currentNPC) ? _currentNPC.GetComponent<Animator>() : null) ?? GetComponent<Animator>();

    /// <summary>
    /// Returns the name and length of the first entry on layer 0 that has a clip, or an empty name
    /// and length 0.
    /// </summary>
    private static string FirstClip(Animator animator, out float length)
    {
        length = 0;
        foreach (var info in animator.GetCurrentAnimatorClipInfo(0))
        {
            DebugLog((object)("Clip name: " + info.Clip?.Name), LogCategory.Actions);
            if (info.Clip is null) continue;
            length = info.Clip.Length;
            return info.Clip.Name;
        }
        return "";
    }

    public IEnumerator AnimationActions(string animationName)
    {
        DebugLog((object)("Doing animation: " + animationName), LogCategory.Actions);
        var animator = CharacterAnimator;
        if (animator is null || !animator.HasState(animationName))
        {
            DebugLog((object)("Could not find an animator state named: " + animationName), LogCategory.Actions);
            yield break;
        }
        animator.CrossFadeInFixedTime(animationName, 0.1f);
        // Slightly longer than the 0.1 s fade, so that the clips read next belong to the new
        // state.
        yield return Wait.Seconds(0.11f);
        if (animator.GetCurrentAnimatorClipInfo(0).Length == 0)
        {
            DebugLog((object)("Animator state named: " + animationName + " has no associated animation clips"), LogCategory.Actions);
            yield break;
        }
        var clip = FirstClip(animator, out var length);
        // Written as a negation so that a NaN length is refused too.
        if (!(length > 0))
        {
            DebugLog((object)("Animator state named: " + animationName + " has no valid animation clips or they have a length of 0"), LogCategory.Actions);
            yield break;
        }
        DebugLog((object)("Playing the animation " + clip + " from the Animator State " + animationName + " for " + length.ToString(CultureInfo.CurrentCulture) + " seconds"), LogCategory.Actions);
        yield return Wait.Seconds(length);
        animator.CrossFadeInFixedTime("Idle", 0.1f);
        yield return null;
    }

    public IEnumerator Crouch()
    {
        DebugLog((object)"Crouching!", LogCategory.Actions);
        var animator = CharacterAnimator;
        if (animator is null) yield break;
        animator.CrossFadeInFixedTime("Crouch", 0.1f);
        yield return Wait.Seconds(0.11f);
        var clips = animator.GetCurrentAnimatorClipInfo(0);
        if (clips.Length == 0 || clips[0].Clip is null)
        {
            DebugLog((object)"No animation clips found for crouch state!", LogCategory.Actions);
            yield break;
        }
        float length = clips[0].Clip!.Length;
        var holder = _currentNPC is not null && IsAlive(_currentNPC) ? _currentNPC.SceneObject : SceneObject;
        foreach (var capsule in holder.GetComponents<CapsuleCollider>().Take(2))
        {
            // Height 1.2 around a centre at 0.6 keeps the capsule's bottom at local height 0.
            capsule.Height = 1.2f;
            capsule.Center = new Vector3(0, 0.6f, 0);
        }
        yield return Wait.Seconds(length);
        animator.CrossFadeInFixedTime("Idle", 0.1f);
        yield return null;
    }

    public IEnumerator MoveTo(SceneObject? target)
    {
        if (target is null || !IsAlive(target) || !target.ActiveInHierarchy)
        {
            DebugLog((object)"MoveTo target is null or inactive.", LogCategory.Actions);
            yield break;
        }
        DebugLog((object)("Moving to Target: " + target.Name), LogCategory.Actions);
        var animator = CharacterAnimator;
        animator?.CrossFade("Walking", 0.01f);
        while (true)
        {
            // Stops short of the target's position: from 4.65 away it walks 3 units, about 5
            // seconds at MoveSpeed.
            if (Vector3.Distance(Transform.Position, target.Transform.Position) <= StoppingDistance)
            {
                animator?.CrossFade("Idle", 0.1f);
                yield break;
            }
            if (!IsAlive(target) || !target.ActiveInHierarchy)
            {
                DebugLog((object)"Target deactivated during movement.", LogCategory.Actions);
                yield break;
            }
            float dt = GameTime.DeltaTime;
            var to = target.Transform.Position - Transform.Position;
            var dir = to.Length() > 1e-5f ? Vector3.Normalize(to) : Vector3.Zero;
            // Flattened so the body turns only about the vertical axis; the step below still
            // follows the full direction, height included. With the target straight above or below
            // nothing is left to face, and the turn is skipped.
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-12f)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(dir), Math.Clamp(dt * 5f, 0, 1));
            float step = MoveSpeed * dt;
            // A step that would reach past the target lands on it instead.
            Transform.Position = to.Length() <= step ? target.Transform.Position : Transform.Position + Vector3.Normalize(to) * step;
            yield return null;
        }
    }

    public IEnumerator PickUp(SceneObject? target)
    {
        if (target is null || !IsAlive(target))
        {
            DebugLog((object)"PickUp target is null: the pick-up ends", LogCategory.Actions);
            yield break;
        }
        if (!target.ActiveInHierarchy)
        {
            DebugLog((object)("Target: " + target.Name + " is inactive: the pick-up ends"), LogCategory.Actions);
            yield break;
        }
        DebugLog((object)("Picking up Target: " + target.Name), LogCategory.Actions);
        var animator = CharacterAnimator;
        animator?.CrossFade("Picking Up", 0.1f);
        yield return Wait.Seconds(1f);
        var clips = animator?.GetCurrentAnimatorClipInfo(0) ?? [];
        if (clips.Length == 0 || clips[0].Clip is null)
        {
            DebugLog((object)"No animation clips found for picking up state!", LogCategory.Actions);
            yield break;
        }
        float length = clips[0].Clip!.Length;
        if (length < TimeToReach)
        {
            DebugLog((object)"Time to reach the object is longer than the animation clip!", LogCategory.Actions);
            yield break;
        }
        yield return Wait.Seconds(TimeToReach);
        if (!IsAlive(target) || !target.ActiveInHierarchy)
        {
            DebugLog((object)("Target: " + target.Name + " became inactive during the pick up animation: the pick-up ends"), LogCategory.Actions);
            yield break;
        }
        Carry(target);
        yield return Wait.Seconds(length - TimeToReach);
        animator?.CrossFade("Idle", 0.1f);
    }

    /// <summary>
    /// What she picked up stays in view: it goes into her right hand (her own object when the body has no
    /// hand bone) and follows it; its collider rests while it is carried, so it neither pushes her nor stands
    /// in the crosshair's way.
    /// </summary>
    private void Carry(SceneObject target)
    {
        var hand = CharacterAnimator?.GetBoneTransform(HumanBone.RightHand) ?? Transform;
        target.Transform.SetParent(hand, worldPositionStays: true);
        // The object's pivot may be off its middle (a room piece's mesh sits where it was placed): its middle
        // goes just under the palm.
        var middle = Vector3.Zero;
        float radius = 0;
        if (target.GetComponent<SphereCollider>() is { } sphere)
        {
            middle = Vector3.Transform(sphere.Center * target.Transform.LossyScale, target.Transform.Rotation);
            radius = sphere.Radius * MathF.Abs(target.Transform.LossyScale.Y);
        }
        target.Transform.Position = hand.Position - middle - Vector3.UnitY * (radius * 0.6f);
        foreach (var collider in target.GetComponents<Collider>()) collider.Enabled = false;
        if (target.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        target.SetActive(true);
    }

    public void Drop(SceneObject? target)
    {
        if (target is null || !IsAlive(target)) return;
        DebugLog((object)("Dropping Target: " + target.Name), LogCategory.Actions);
        target.Transform.SetParent(null, worldPositionStays: true);
        foreach (var collider in target.GetComponents<Collider>()) collider.Enabled = true;
        if (target.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        target.SetActive(true);
    }

    public void Jump()
    {
        // Without a physics body the push is skipped and the animation still starts. Nothing here
        // waits for the landing.
        GetComponent<Rigidbody>()?.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        CharacterAnimator?.CrossFade("Dance", 1.0f);
    }
}
