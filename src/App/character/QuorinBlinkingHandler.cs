/*
 * Drives the eyelid blend shapes of a character's face from one endless routine. Start reads the
 * stored eyelid indices, picks the face mesh among the children, searches the shape names only for
 * an index still at -1, and starts Blink once both indices fit the mesh. Blink then repeats close,
 * hold, open and pause, taking its times from Draw and writing weights through SetBoth. If the
 * mesh or an index is missing, Start logs an error and does not start the routine.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// Closes and opens both eyelids at random intervals through two blend shapes of the face. The eyelid
/// indices, once found by name, are kept in stored settings under the character's name.
/// </summary>
public class QuorinBlinkingHandler : Behaviour
{
    private static readonly Regex FacePattern = new("(.*_Head|CC_Base_Body)", RegexOptions.CultureInvariant);
    /// <summary>
    /// Matched against lower-cased shape names and not anchored, so one l anywhere after "blink" is
    /// enough: "Eye_Blink_L" is tested as "eye_blink_l" and counts as left.
    /// </summary>
    private static readonly Regex LeftPattern = new("(eye).*(blink).*(l|left)", RegexOptions.CultureInvariant);
    private static readonly Regex RightPattern = new("(eye).*(blink).*(r|right)", RegexOptions.CultureInvariant);

    public SkinnedMeshRenderer? faceSkinnedMeshRenderer;
    public int indexOfLeftEyelid = -1;
    public int indexOfRightEyelid = -1;
    private float _minBlinkDuration = 0.2f, _maxBlinkDuration = 0.3f;
    private float _minBlinkInterval = 2f, _maxBlinkInterval = 3f;

    // Each maximum is raised to its minimum when edited below it.
    public float minBlinkDuration { get => _minBlinkDuration; set { _minBlinkDuration = value; _maxBlinkDuration = Math.Max(_maxBlinkDuration, value); } }
    /// <summary>
    /// To lower both bounds, set the minimum first: with 0.2 to 0.3, writing a maximum of 0.1 first
    /// gives 0.2, and it stays 0.2 when the minimum then drops.
    /// </summary>
    public float maxBlinkDuration { get => _maxBlinkDuration; set => _maxBlinkDuration = Math.Max(value, _minBlinkDuration); }
    public float minBlinkInterval { get => _minBlinkInterval; set { _minBlinkInterval = value; _maxBlinkInterval = Math.Max(_maxBlinkInterval, value); } }
    public float maxBlinkInterval { get => _maxBlinkInterval; set => _maxBlinkInterval = Math.Max(value, _minBlinkInterval); }

    /// <summary>The random source of durations and pauses (tests give a seeded one).</summary>
    public Random random = Random.Shared;

    public bool IsBlinking { get; private set; }

    private string CharacterName => GetComponent<QuorinNPC>()?.characterName ?? "";
    public string LeftKey => CharacterName + "LeftEyelid";
    public string RightKey => CharacterName + "RightEyelid";

    protected override void Start()
    {
        indexOfLeftEyelid = StoredSettings.GetInt(LeftKey, -1);
        indexOfRightEyelid = StoredSettings.GetInt(RightKey, -1);
        // A renderer assigned beforehand is discarded; the first child with a matching name and a
        // skinned mesh takes its place.
        faceSkinnedMeshRenderer = null;
        foreach (var child in Transform.Children)
            if (FacePattern.IsMatch(child.SceneObject.Name) && child.GetComponent<SkinnedMeshRenderer>() is { } mesh) { faceSkinnedMeshRenderer = mesh; break; }
        if (faceSkinnedMeshRenderer?.SharedMesh is not { } shared)
        {
            Error("No blend-shape mesh whose name matches (.*_Head|CC_Base_Body) was found: no blinking", LogCategory.Character);
            return;
        }
        if (indexOfLeftEyelid == -1 || indexOfRightEyelid == -1)
        {
            for (int i = 0; i < shared.BlendShapeCount; i++)
            {
                var name = shared.GetBlendShapeName(i).ToLowerInvariant();
                // A side already known is not replaced, so the first matching shape wins and a
                // stored index is kept.
                if (indexOfLeftEyelid == -1 && LeftPattern.IsMatch(name))
                {
                    indexOfLeftEyelid = i;
                    StoredSettings.SetInt(LeftKey, i);
                }
                else if (indexOfRightEyelid == -1 && RightPattern.IsMatch(name))
                {
                    indexOfRightEyelid = i;
                    StoredSettings.SetInt(RightKey, i);
                }
            }
        }
        // Indices stored for another body must not point past this one's shapes.
        if (indexOfLeftEyelid < 0 || indexOfRightEyelid < 0 || indexOfLeftEyelid >= shared.BlendShapeCount || indexOfRightEyelid >= shared.BlendShapeCount)
        {
            Error("Left and/or Right eyelid blend shapes not found!", LogCategory.Character);
            return;
        }
        StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            // One duration serves closing, holding and opening, so a draw of 0.25 s gives a blink
            // of about 0.75 s, with the pause on top.
            float d = Draw(minBlinkDuration, maxBlinkDuration);
            float p = Draw(minBlinkInterval, maxBlinkInterval);
            IsBlinking = true;
            for (float t = 0; t < d; t += GameTime.DeltaTime)
            {
                SetBoth(t / d * 100f);
                yield return null;
            }
            // The loop ends before t / d reaches 1, so full closure is written here. With d at 0
            // both loops are skipped and nothing is divided by zero.
            SetBoth(100f);
            yield return Wait.Seconds(d);
            for (float t = 0; t < d; t += GameTime.DeltaTime)
            {
                SetBoth(100f - t / d * 100f);
                yield return null;
            }
            SetBoth(0f);
            IsBlinking = false;
            yield return Wait.Seconds(p);
        }
    }

    private float Draw(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private void SetBoth(float weight)
    {
        // Once the renderer is destroyed the weights are skipped, while the routine keeps its
        // timing.
        if (!IsAlive(faceSkinnedMeshRenderer)) return;
        faceSkinnedMeshRenderer.SetBlendShapeWeight(indexOfLeftEyelid, weight);
        faceSkinnedMeshRenderer.SetBlendShapeWeight(indexOfRightEyelid, weight);
    }
}
