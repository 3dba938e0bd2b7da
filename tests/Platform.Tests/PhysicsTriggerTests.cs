/*
 * Checks that triggers report bodies passing through, resting in them or being met by them,
 * without acting as solid obstacles. Each test builds a scene with a recorder on both partners,
 * runs frames until the meeting has happened, and then compares the events of the two sides. The
 * expected pattern is one "enter", one "inside" for each later frame of overlap and one "exit".
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

public sealed class PhysicsTriggerTests
{
    [Fact]
    public void A_ball_falling_through_a_trigger_enters_once_stays_while_inside_and_exits_once()
    {
        PhysicsRecorder ball = null!, gate = null!;
        var host = Host(() =>
        {
            Ground();
            // The gate spans y = 2.5 to 3.5, so a ball of radius 0.25 starting at 5 overlaps it
            // while its centre is between 3.75 and 2.25.
            gate = Record(StaticBox("Gate", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), trigger: true));
            ball = Record(Ball("Ball", new Vector3(0f, 5f, 0f)));
        });

        host.RunFrames(150);
        foreach (var rec in new[] { ball, gate })
        {
            var other = rec == ball ? "Gate" : "Ball";
            var enter = Assert.Single(rec.Of("enter"));
            var exit = Assert.Single(rec.Of("exit"));
            Assert.Equal(other, enter.Other);
            Assert.Equal(other, exit.Other);
            var inside = rec.Of("inside").Select(e => e.Frame).ToList();
            Assert.NotEmpty(inside);
            // The "inside" frames must be exactly those strictly between enter and exit, with no
            // gap or repeat: enter at 40 and exit at 55 require 41 to 54, which is 14 frames.
            Assert.Equal(Enumerable.Range((int)enter.Frame + 1, (int)(exit.Frame - enter.Frame - 1)).Select(f => (long)f), inside);
        }
        // The trigger did not hold the ball up: it went through to the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.26f);
        Assert.DoesNotContain(ball.Events, e => e.Kind == "start" && e.Other == "Gate");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_ball_coming_to_rest_inside_a_trigger_keeps_staying_while_it_sleeps_and_exits_once_when_taken_out()
    {
        PhysicsRecorder ball = null!, zone = null!;
        var host = Host(() =>
        {
            Ground();
            // The zone reaches from the ground to y = 0.7, so the resting ball, whose top is at
            // about 0.5, lies wholly within it.
            zone = Record(StaticBox("Zone", new Vector3(0f, 0.35f, 0f), new Vector3(1.5f, 0.7f, 1.5f), trigger: true));
            ball = Record(Ball("Ball", new Vector3(0f, 1.5f, 0f)));
        });

        host.RunFrames(400);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsSleeping);
        var enter = Assert.Single(ball.Of("enter"));
        Assert.Empty(ball.Of("exit"));
        Assert.Empty(zone.Of("exit"));
        // One "inside" for every frame after the enter, sleeping or not: entering at frame 30 of
        // 400 gives 370.
        Assert.Equal(host.Engine.FrameCount - enter.Frame, ball.Count("inside"));
        Assert.Equal(host.Engine.FrameCount - enter.Frame, zone.Count("inside"));

        // Sets the sleeping ball down on the ground far beyond the zone's edge at x = 0.75.
        ball.Transform.Position = new Vector3(5f, 0.25f, 0f);
        host.RunFrames(5);
        Assert.Single(ball.Of("exit"));
        Assert.Single(zone.Of("exit"));
        Assert.Single(zone.Of("enter"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_moving_trigger_on_a_rigid_body_finds_a_resting_body_and_is_found_by_it()
    {
        PhysicsRecorder carrier = null!, target = null!;
        GameObject carrierObject = null!;
        var host = Host(() =>
        {
            Ground();
            target = Record(Box("Target", new Vector3(3f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f)));
            carrierObject = new GameObject("Carrier");
            carrierObject.Transform.Position = new Vector3(0f, 0.6f, 0f);
            var rb = carrierObject.AddComponent<Rigidbody>();
            // A kinematic body is not pulled down by gravity, so the carrier moves only when the
            // loop below shifts it.
            rb.IsKinematic = true;
            var c = carrierObject.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.7f, 1f, 1.5f);
            c.IsTrigger = true;
            carrier = Record(carrierObject);
        });

        host.RunFrames(80);
        Assert.True(target.GetComponent<Rigidbody>()!.IsSleeping);
        // The gap from the carrier's front at 0.35 to the target's side at 2.75 takes about 120
        // steps of 0.02. The limit of 200 ends the loop if no enter ever comes.
        for (int i = 0; i < 200 && !carrier.Of("enter").Any(); i++)
        {
            carrierObject.Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Single(carrier.Of("enter"), e => e.Other == "Target");
        Assert.Single(target.Of("enter"), e => e.Other == "Carrier");
        // The trigger went through the box without pushing it.
        Assert.InRange(target.Transform.Position.X, 2.99f, 3.01f);
    }
}
