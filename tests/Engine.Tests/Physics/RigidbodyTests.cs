/*
 * Runs small physics scenes on a headless host and checks where bodies end up. The host must exist
 * before any scene object is made, and simulated time moves on only through its RunFor and Step
 * calls. Results are held to ranges, because a stepped simulation only comes near the exact
 * answer.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;

namespace Orbisvale.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_ball_given_an_upward_impulse_rises_falls_back_and_rests_on_the_floor()
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(10, 1, 10);
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0 and a ball of radius
        // 0.25 rests at y = 0.25.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.25f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        host.RunFor(0.5f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);

        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        float top = 0;
        // 40 steps of 0.02 s cover 0.8 s, past the peak at about 5 / 9.81 ≈ 0.51 s.
        for (int i = 0; i < 40; i++) { host.Step(0.02f); top = MathF.Max(top, ball.Transform.Position.Y); }
        // v = 5 m/s: it climbs v² / 2g ≈ 1.27 m above where it started.
        Assert.InRange(top, 0.25f + 1.1f, 0.25f + 1.35f);
        host.RunFor(4f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.22f, 0.28f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.InRange(MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z), 0, 0.05f);
    }

    [Fact]
    public void A_thrown_ball_stops_at_a_wall_and_a_script_can_move_a_body()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(4, 4, 0.2f);
        wall.Transform.Position = new Vector3(0, 2, 3);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AddForce(new Vector3(0, 0, 6), ForceMode.VelocityChange);
        host.RunFor(2f, 0.02f);
        // The wall's near face is at 3 - 0.1 = 2.9, so the centre stops at 2.7, with 0.02 allowed
        // for overlap. Unhindered, 6 m/s for 2 s would reach z = 12.
        Assert.InRange(ball.Transform.Position.Z, -5f, 2.9f - 0.2f + 0.02f);

        ball.Transform.Position = new Vector3(5, 1, 5);
        // Any speed left from the throw would carry the ball off its new place.
        rb.Velocity = Vector3.Zero;
        host.RunFor(0.1f, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(5, 1, 5), ball.Transform.Position) < 0.05f);
    }
}
