/*
 * Checks contacts, motion under gravity and collider placement. Place puts a body with a simple
 * shape and a Probe on the screen, the device is stepped, and the probes' contact lists or the
 * body's position and velocity are compared with values worked out by hand. Overlaps are mostly
 * set up in advance, so that a contact comes from the placement and not from movement.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class PhysicsTests
{
    public enum Shape { Circle, Box }

    /// <summary>
    /// Both shapes reach 5 from their centre along the axes, so a test can swap them without moving
    /// the bodies. The tag is the name plus "Tag", which tells a tag from a name in the results.
    /// </summary>
    private static Body Place(Screen screen, string name, BodyKind kind, Shape shape, Vector2 at)
    {
        var body = screen.AddBody(name, kind, at, name + "Tag");
        if (shape == Shape.Circle)
            body.AddCircle(5);
        else
            body.AddBox(new Vector2(10, 10));
        return body;
    }

    // Two overlapping bodies: a contact needs a dynamic body on at least one side.
    [Theory]
    [InlineData(BodyKind.Dynamic, BodyKind.Static, Shape.Circle, Shape.Box, true)]
    [InlineData(BodyKind.Static, BodyKind.Dynamic, Shape.Box, Shape.Circle, true)]
    [InlineData(BodyKind.Dynamic, BodyKind.Kinematic, Shape.Circle, Shape.Circle, true)]
    [InlineData(BodyKind.Dynamic, BodyKind.Dynamic, Shape.Box, Shape.Box, true)]
    [InlineData(BodyKind.Kinematic, BodyKind.Static, Shape.Box, Shape.Box, false)]
    [InlineData(BodyKind.Kinematic, BodyKind.Kinematic, Shape.Circle, Shape.Circle, false)]
    public void A_contact_begin_reaches_both_bodies_once_with_the_other_tag_and_position(
        BodyKind kindA, BodyKind kindB, Shape shapeA, Shape shapeB, bool touches)
    {
        var device = Fixture.Device();
        var a = Place(device.Screen, "A", kindA, shapeA, new Vector2(100, 50));
        // The centres are 8 apart in x and 3 in y. Boxes overlap by 2 and 7, and circles are about
        // 8.5 apart with radii adding up to 10, so each pair of shapes in the data overlaps.
        var b = Place(device.Screen, "B", kindB, shapeB, new Vector2(108, 53));

        device.Step(10);

        var seenByA = a.Entity.Require<Probe>().Contacts;
        var seenByB = b.Entity.Require<Probe>().Contacts;
        if (!touches)
        {
            Assert.Empty(seenByA);
            Assert.Empty(seenByB);
            return;
        }
        // The bodies have been overlapping for ten frames, so a single entry shows that the begin
        // is not repeated while they touch.
        var contactOfA = Assert.Single(seenByA);
        var contactOfB = Assert.Single(seenByB);
        Assert.Same(b.Entity, contactOfA.Other);
        Assert.Equal("BTag", contactOfA.OtherTag);
        Assert.Equal(new Vector2(108, 53), contactOfA.OtherPosition);
        Assert.Same(a.Entity, contactOfB.Other);
        Assert.Equal("ATag", contactOfB.OtherTag);
        Assert.Equal(new Vector2(100, 50), contactOfB.OtherPosition);
    }

    // A projectile that destroys itself on contact: the other body still handles the same contact.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_bodies_handle_a_contact_when_one_destroys_itself(bool projectileFirst)
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        Body ball, tower;
        // Contacts are delivered in creation order, so both orders are tried: the ball may destroy
        // itself before or after the tower's turn.
        if (projectileFirst)
        {
            ball = Place(screen, "Ball", BodyKind.Dynamic, Shape.Circle, new Vector2(-30, 0));
            tower = Place(screen, "Tower", BodyKind.Static, Shape.Box, Vector2.Zero);
        }
        else
        {
            tower = Place(screen, "Tower", BodyKind.Static, Shape.Box, Vector2.Zero);
            ball = Place(screen, "Ball", BodyKind.Dynamic, Shape.Circle, new Vector2(-30, 0));
        }
        // The ball has 20 units to go, from x = -30 until its edge meets the box at -5, which
        // takes 0.1 s at this speed.
        ball.Velocity = new Vector2(200, 0);
        var ballProbe = ball.Entity.Require<Probe>();
        // Destroys the ball inside its own contact handler. The tower must still be told, with the
        // ball's tag intact.
        ballProbe.Touched = (p, _) => p.Screen.Destroy(p.Entity);

        device.Step(20);

        Assert.Equal("TowerTag", Assert.Single(ballProbe.Contacts).OtherTag);
        Assert.Equal("BallTag", Assert.Single(tower.Entity.Require<Probe>().Contacts).OtherTag);
        Assert.Equal(1, ballProbe.Destroyed);
        Assert.Equal(1, screen.Physics.BodyCount);
    }

    [Fact]
    public void Contacts_of_one_step_are_delivered_in_creation_order()
    {
        var device = Fixture.Device();
        var log = new List<string>();
        var screen = device.Screen;
        // The mover at x = 3 overlaps both boxes, which span -5 to 5 and 1 to 11. The boxes
        // overlap each other as well, but two static bodies make no contact.
        var first = Place(screen, "S1", BodyKind.Static, Shape.Box, new Vector2(0, 0));
        var second = Place(screen, "S2", BodyKind.Static, Shape.Box, new Vector2(6, 0));
        var mover = Place(screen, "D", BodyKind.Dynamic, Shape.Circle, new Vector2(3, 0));
        foreach (var body in new[] { first, second, mover })
            body.Entity.Require<Probe>().Log = log;

        device.Step(3);

        // Pairs follow the creation order, S1 with D before S2 with D, and within a pair the body
        // created earlier is told first.
        Assert.Equal(
            new[] { "S1:contact DTag", "D:contact S1Tag", "S2:contact DTag", "D:contact S2Tag" },
            log.Where(line => line.Contains("contact")));
    }

    [Theory]
    [InlineData(0f, 1f / 60)]
    [InlineData(1f, 1f / 60)]
    [InlineData(1f, 0.05f)]
    [InlineData(2.5f, 0.02f)]
    public void A_dynamic_body_under_gravity_follows_the_arc(float gravityScale, float frameTime)
    {
        var device = Fixture.Device(frameTime);
        var screen = device.Screen;
        screen.Physics.Gravity = new Vector2(0, -100);
        var start = new Vector2(-200, 10);
        var v0 = new Vector2(75, 120);
        var ball = Place(screen, "Ball", BodyKind.Dynamic, Shape.Circle, start);
        // Replaces the zero that AddBody sets, so the body falls with the scale under test.
        ball.GravityScale = gravityScale;
        ball.Velocity = v0;
        var probe = ball.Entity.Require<Probe>();
        var g = screen.Physics.Gravity * gravityScale;

        // Checking at several points along the flight shows an error that grows with time.
        for (int check = 0; check < 4; check++)
        {
            device.StepSeconds(0.4);
            // Time is taken from the physics steps actually run, because frames of 0.05 s or 0.02
            // s need not line up with the fixed step.
            float t = probe.PhysicsSteps * Clock.FixedStep;
            // The path must match the exact parabola. Updating velocity and then position with it
            // would be off by half of g * t * step: with a step of 1/60 s, about 1.3 units at t =
            // 1.6 and g = 100, far more than the 0.01 allowed.
            var expected = start + v0 * t + 0.5f * g * t * t;
            Assert.True(Vector2.Distance(expected, ball.Entity.Position) < 0.01f,
                $"at t={t}: expected {expected}, got {ball.Entity.Position}");
            Assert.True(Vector2.Distance(v0 + g * t, ball.Velocity) < 0.01f);
        }
    }

    // A 10x10 box at offset (20, 0) on an entity scaled by 2 (and rotated): the box covers x in [30, 50],
    // y in [-10, 10] before rotation. A small dynamic circle placed at the point tells whether it is inside.
    [Theory]
    [InlineData(0f, 40f, 0f, true)]
    [InlineData(0f, 31f, 9f, true)]
    [InlineData(0f, 25f, 0f, false)]
    [InlineData(0f, 40f, 12f, false)]
    [InlineData(90f, 0f, 40f, true)]
    [InlineData(90f, 40f, 0f, false)]
    public void Colliders_follow_their_offset_and_the_entity_world_scale_and_rotation(float rotation, float x, float y, bool inside)
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        // Scale and rotation sit on the parent, so the collider is only right if it uses the world
        // transform and not the target's own.
        var holder = screen.CreateEntity("Holder");
        holder.LocalScale = new Vector2(2, 2);
        // Positive angles turn counter-clockwise: at 90 degrees the box centre moves from (40, 0)
        // to (0, 40).
        holder.Rotation = rotation;
        var target = screen.CreateEntity("Target", holder);
        target.Add(new Probe());
        target.Add(new Body { Kind = BodyKind.Static }).AddBox(new Vector2(10, 10), new Vector2(20, 0));
        var point = Place(screen, "Point", BodyKind.Dynamic, Shape.Circle, new Vector2(x, y));
        point.GravityScale = 0;
        // Shrinks the circle's radius from 5 to 0.5. At full size the points (25, 0) and (40, 12)
        // would touch the box although they lie outside it.
        point.Entity.LocalScale = new Vector2(0.1f, 0.1f);

        device.Step(2);

        Assert.Equal(inside, target.Require<Probe>().Contacts.Count == 1);
    }

    [Fact]
    public void An_inactive_body_touches_nothing_until_it_is_active_again()
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var ball = Place(screen, "Ball", BodyKind.Dynamic, Shape.Circle, Vector2.Zero);
        var box = Place(screen, "Box", BodyKind.Static, Shape.Box, new Vector2(3, 0));
        // Switched off before the first step, so the overlap has never been seen as a contact.
        box.Entity.Enabled = false;

        device.Step(5);
        Assert.Empty(ball.Entity.Require<Probe>().Contacts);

        box.Entity.Enabled = true;
        // Nothing has moved; becoming active is enough to begin the contact, and both sides get it
        // once.
        device.Step(3);
        Assert.Single(ball.Entity.Require<Probe>().Contacts);
        Assert.Single(box.Entity.Require<Probe>().Contacts);
    }
}
