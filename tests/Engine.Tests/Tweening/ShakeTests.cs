/*
 * Checks that position shakes repeat for a given seed, die down when fading and return to their
 * start. Record seeds the shared random source, shakes a new rect and samples its position each
 * frame; the tests compare these paths.
 */
using System.Numerics;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Tests.UI;

namespace Orbisvale.Engine.Tests.Tweening;

public class ShakeTests
{
    /// <summary>
    /// Takes 25 samples 0.05 s apart, 1.25 s in all, so the last ones lie after the 1 s shake and
    /// show the rest position.
    /// </summary>
    private static List<Vector3> Record(UiFixture ui, int seed, bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
    {
        DOTween.SetRandomSeed(seed);
        var r = UIFactory.CreateRect("s" + seed, ui.Root);
        r.LocalPosition = new Vector3(10, 20, 0);
        r.Transform.DOShakePosition(1, new Vector3(30, 30, 0), 10, 90, snapping, fadeOut, mode);
        var path = new List<Vector3>();
        for (int i = 0; i < 25; i++) { ui.Host.Step(0.05f); path.Add(r.LocalPosition); }
        return path;
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_another()
    {
        using var ui = new UiFixture();
        var a = Record(ui, 1234);
        var b = Record(ui, 1234);
        var c = Record(ui, 99);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(new Vector3(10, 20, 0), a[^1]); // ends where it started
    }

    [Theory]
    [InlineData(ShakeRandomnessMode.Full)]
    [InlineData(ShakeRandomnessMode.Harmonic)]
    public void Fading_shakes_shrink_and_snapping_lands_on_whole_units(ShakeRandomnessMode mode)
    {
        using var ui = new UiFixture();
        var path = Record(ui, 5, snapping: true, fadeOut: true, mode: mode);
        Assert.All(path, p => Assert.Equal(MathF.Round(p.X), p.X));
        float Dist(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(10, 20));
        // Early covers 0.05 to 0.4 s, late 0.85 to 1.2 s.
        float early = path.Take(8).Max(Dist), late = path.Skip(16).Take(8).Max(Dist);
        Assert.True(early > late, $"early {early} late {late}");
        // A strength of 30 on two axes allows about 42.4; the extra 1 covers rounding to whole
        // units.
        Assert.True(early <= 30 * MathF.Sqrt(2) + 1);

        // Without fading, the same seed must still swing wide near the end.
        var steady = Record(ui, 5, fadeOut: false, mode: mode);
        Assert.True(steady.Skip(16).Take(7).Max(Dist) > late);
    }
}
