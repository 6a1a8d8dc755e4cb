/*
 * Checks which trigger and contact events reach the components on either side of a meeting, and
 * how the ball moves as a result. Each test builds its own PhysicsFixture, places boxes, walls and
 * balls, steps the world with Run, and then compares positions or recorded events. An
 * EventRecorder logs strings such as "enter ball", which carry the name of the other object, so
 * the names given to objects are part of the expected results. Tests that need a ball to stay
 * inside an area set gravity to zero. Handlers hung on a recorder change the world from inside an
 * event.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

public class TriggerAndContactTests
{
    [Fact]
    public void BallFallingThroughAnAreaEntersAndExitsOnceOnBothSides()
    {
        var f = new PhysicsFixture();
        // The area is 0.3 high and so spans y from -0.15 to 0.15, and the ball starts well above
        // it at y = 1.
        BoxCollider2D area = f.Box("area", Vector2.Zero, new Vector2(2, 0.3f), trigger: true);
        EventRecorder areaLog = area.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", new Vector2(0, 1));
        EventRecorder ballLog = ball.Obj.AddComponent<EventRecorder>();

        f.Run(1.5f);

        // The whole list is compared, so a second enter during the many steps of overlap would
        // fail as well.
        Assert.Equal(["enter ball", "exit ball"], areaLog.Events);
        Assert.Equal(["enter area", "exit area"], ballLog.Events);
        Assert.True(ball.Obj.Transform.Position.Y < -0.5f, "the trigger must not stop the ball");
    }

    [Fact]
    public void AnIgnoredTriggerSendsItsExitAndNeverMeetsThatColliderAgainWhileOthersGoOn()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        BoxCollider2D area = f.Box("area", Vector2.Zero, new Vector2(2, 1), trigger: true);
        BoxCollider2D other = f.Box("other area", new Vector2(0, 3), new Vector2(2, 1), trigger: true);
        EventRecorder areaLog = area.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", Vector2.Zero);
        // At x = 0.5 the neighbour is also inside the area, which reaches from -1 to 1, so it
        // enters along with the ball and serves as the control.
        var neighbour = f.Ball("neighbour", new Vector2(0.5f, 0));
        EventRecorder ballLog = ball.Obj.AddComponent<EventRecorder>();

        // The area lets go of the ball from its own enter handler, as a glass does once it has counted it.
        areaLog.OnEnter = c =>
        {
            // The neighbour's enter comes through this handler too. Without the comparison it
            // would be ignored as well, and its later counts would be wrong.
            if (c == ball.Collider)
            {
                f.Physics.IgnoreTrigger(area, c);
            }
        };
        f.Run(0.1f);
        // With no gravity the ball has not moved, so this exit can only come from the ignore.
        Assert.Equal(["enter area", "exit area"], ballLog.Events);

        // Out and back in: no new meeting; the neighbour still meets the area, the ball still meets another one.
        ball.Obj.Transform.Position = new Vector2(0, 3);
        f.Run(0.1f);
        ball.Obj.Transform.Position = Vector2.Zero;
        // The neighbour leaves while the ball comes back, so the same run shows one pair ending
        // and the other pair staying silent.
        neighbour.Obj.Transform.Position = new Vector2(5, 0);
        f.Run(0.1f);
        neighbour.Obj.Transform.Position = new Vector2(0.5f, 0);
        f.Run(0.1f);

        Assert.Equal(["enter area", "exit area", "enter other area", "exit other area"], ballLog.Events);
        Assert.Equal((1, 1), (areaLog.Count("enter ball"), areaLog.Count("exit ball")));
        // The neighbour enters at the start, exits when moved to x = 5 and enters again on its
        // return. It is still inside at the end, hence two enters and one exit.
        Assert.Equal((2, 1), (areaLog.Count("enter neighbour"), areaLog.Count("exit neighbour")));
    }

    [Fact]
    public void AnIgnoredTriggerMadeSolidStopsTheBallAndACopyOfTheBallMeetsTheArea()
    {
        var f = new PhysicsFixture();
        BoxCollider2D lid = f.Box("lid", Vector2.Zero, new Vector2(2, 0.3f), trigger: true);
        EventRecorder lidLog = lid.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", new Vector2(-0.5f, 1));
        f.Physics.IgnoreTrigger(lid, ball.Collider);
        // The copy is taken after the ignore is set, so its enter event shows that the ignore
        // belongs to the one collider and is not copied along.
        SceneObject copy = f.Scene.Copy(ball.Obj);
        // Events carry the object's name, so without a new name the log could not tell the copy
        // from the ball.
        copy.Name = "copy";
        copy.Transform.Position = new Vector2(0.5f, 1);

        f.Run(0.6f);
        Assert.Equal(["enter copy", "exit copy"], lidLog.Events);
        Assert.True(ball.Obj.Transform.Position.Y < 0, "the ball passes the area it ignores");

        // The area becomes a solid lid: the ignore was for the trigger, so the lid holds a ball from above.
        ball.Obj.Transform.Position = new Vector2(-0.5f, 1);
        // Clears the speed gained in the first fall, so that the second drop starts from rest.
        ball.Body.Velocity = Vector2.Zero;
        lid.IsTrigger = false;
        f.Run(1f);
        // The lid's top is at 0.15 and the ball's radius is about 0.07, so it rests with its
        // centre near 0.22.
        Assert.InRange(ball.Obj.Transform.Position.Y, 0.15f, 0.3f);
    }

    /// <summary>
    /// Ways to take a ball out of the simulation. A new value needs both an InlineData row and a
    /// case in the switch below; without the case the ball stays on and the exit check fails.
    /// </summary>
    public enum SwitchOff
    {
        NotSimulated,
        BodyDisabled,
        ColliderDisabled,
        ObjectInactive,
        ObjectDestroyed,
    }

    [Theory]
    [InlineData(SwitchOff.NotSimulated)]
    [InlineData(SwitchOff.BodyDisabled)]
    [InlineData(SwitchOff.ColliderDisabled)]
    [InlineData(SwitchOff.ObjectInactive)]
    [InlineData(SwitchOff.ObjectDestroyed)]
    public void SwitchingABallOffInsideAnAreaFiresItsExitAtOnce(SwitchOff how)
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        BoxCollider2D area = f.Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        // The recorder sits on the area and not on the ball, so it can still report after the row
        // that destroys the ball.
        EventRecorder areaLog = area.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", Vector2.Zero);
        f.Run(0.1f);
        Assert.Equal(["enter ball"], areaLog.Events);

        switch (how)
        {
            case SwitchOff.NotSimulated:
                ball.Body.Simulated = false;
                break;
            case SwitchOff.BodyDisabled:
                ball.Body.Enabled = false;
                break;
            case SwitchOff.ColliderDisabled:
                ball.Collider.Enabled = false;
                break;
            case SwitchOff.ObjectInactive:
                ball.Obj.SetActive(false);
                break;
            case SwitchOff.ObjectDestroyed:
                f.Scene.DestroyNow(ball.Obj);
                break;
        }

        // No step in between: the exit is already there.
        Assert.Equal(["enter ball", "exit ball"], areaLog.Events);
        // A further run shows that the next steps do not deliver the same exit a second time.
        f.Run(0.1f);
        Assert.Equal(2, areaLog.Events.Count);
    }

    [Fact]
    public void ABallSwitchedBackOnEntersAgain()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        BoxCollider2D area = f.Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        EventRecorder areaLog = area.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", Vector2.Zero);
        f.Run(0.1f);
        ball.Obj.SetActive(false);
        f.Run(0.1f);
        ball.Obj.SetActive(true);
        f.Run(0.1f);

        // The ball never moved, so the second enter shows that the exit ended the old meeting and
        // that switching on starts a new one.
        Assert.Equal(["enter ball", "exit ball", "enter ball"], areaLog.Events);
    }

    [Fact]
    public void AnEnterHandlerMaySwitchTheBallOffAndItsExitFollowsInTheSamePass()
    {
        var f = new PhysicsFixture();
        BoxCollider2D area = f.Box("area", Vector2.Zero, new Vector2(2, 0.3f), trigger: true);
        EventRecorder areaLog = area.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", new Vector2(0, 0.5f));
        areaLog.OnEnter = other => other.Body!.Simulated = false;
        // NaN equals no real position, so the last check fails if the enter handler never ran.
        float yAtEnter = float.NaN;
        // Handlers run in the order they were added, so the position is read after the ball has
        // been switched off.
        areaLog.OnEnter += other => yAtEnter = other.Owner.Transform.Position.Y;

        f.Run(1f);

        Assert.Equal(["enter ball", "exit ball"], areaLog.Events);
        Assert.False(f.AnyError, string.Join("\n", f.Host.LogLines.Messages));
        // The equality is exact because the ball must not move at all for the rest of the second,
        // not even in the step that reported the enter.
        Assert.Equal(yAtEnter, ball.Obj.Transform.Position.Y);
    }

    [Fact]
    public void ABallLandingOnAFloorReportsOneContactToEachSideWithOpposedNormals()
    {
        var f = new PhysicsFixture();
        EdgeCollider2D floor = f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        EventRecorder floorLog = floor.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", new Vector2(0, 0.5f));
        EventRecorder ballLog = ball.Obj.AddComponent<EventRecorder>();

        f.Run(1.5f);

        Assert.Equal(["contact floor"], ballLog.Events);
        Assert.Equal(["contact ball"], floorLog.Events);
        Contact2D seenByBall = ballLog.Contacts[0];
        // The contact holds the receiver's own collider, while the event text names the other
        // side.
        Assert.Same(ball.Collider, seenByBall.Collider);
        Assert.True(seenByBall.Normal.Y < -0.9f, $"normal from the ball to the floor points down, is {seenByBall.Normal}");
        Assert.True(floorLog.Contacts[0].Normal.Y > 0.9f);
        // The floor lies at y = 0, so the contact point must be there too, within 0.02.
        Assert.Equal(0, seenByBall.Point.Y, 0.02f);
    }

    [Fact]
    public void AContactHandlerMayMoveTheBall()
    {
        var f = new PhysicsFixture();
        f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        var ball = f.Ball("ball", new Vector2(0, 0.3f));
        EventRecorder ballLog = ball.Obj.AddComponent<EventRecorder>();
        int contacts = 0;
        ballLog.OnTouch = _ =>
        {
            // Only the first contact moves the ball, so any later one is counted but cannot hide
            // behind another move.
            if (++contacts == 1)
            {
                // The floor ends at x = 2, so at x = 5 nothing is below the ball and no second
                // contact can follow.
                ball.Obj.Transform.Position = new Vector2(5, 3);
            }
        };

        f.Run(0.5f);
        Assert.Equal(1, contacts);
        Assert.Equal(5, ball.Obj.Transform.Position.X, 0.001f);
        // The ball goes on falling from y = 3 for what is left of the half second, so the check
        // allows a drop of up to 1.5.
        Assert.True(ball.Obj.Transform.Position.Y > 1.5f, "the move made in the handler must stand");
        Assert.False(f.AnyError);
    }

    [Fact]
    public void ALidSwitchedToATriggerDropsTheRestingBallAndBackToSolidHoldsTheNext()
    {
        var f = new PhysicsFixture();
        BoxCollider2D lid = f.Box("lid", Vector2.Zero, new Vector2(0.6f, 0.1f));
        EventRecorder lidLog = lid.Owner.AddComponent<EventRecorder>();
        var ball = f.Ball("ball", new Vector2(0, 0.3f));

        f.Run(2f);
        float resting = ball.Obj.Transform.Position.Y;
        // Half of the lid's 0.1 height plus the ball's radius of 0.07 gives a resting centre at
        // 0.12.
        Assert.Equal(0.05f + 0.07f, resting, 0.02f);
        // The sleep matters for the next step: switching the lid has to reach a ball that is no
        // longer moving by itself.
        Assert.False(ball.Body.IsAwake, "the ball should have fallen asleep on the lid");

        lid.IsTrigger = true;
        f.Run(1f);
        Assert.True(ball.Obj.Transform.Position.Y < -0.5f, $"the ball must fall through, is at {ball.Obj.Transform.Position.Y}");
        // The two seconds of rest gave a single contact, and the switch to a trigger adds an enter
        // although the ball was already touching.
        Assert.Equal(["contact ball", "enter ball", "exit ball"], lidLog.Events);

        lid.IsTrigger = false;
        var next = f.Ball("next", new Vector2(0, 0.3f));
        f.Run(2f);
        Assert.Equal(resting, next.Obj.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThroughAndLayer31Collides()
    {
        var f = new PhysicsFixture();
        // Turns off this one pair only, so layer 31 against itself keeps its default.
        f.Physics.Layers.SetCollision(1, 2, false);
        f.Box("floorA", new Vector2(0, 0), new Vector2(1, 0.2f), layer: 2);
        f.Box("floorB", new Vector2(3, 0), new Vector2(1, 0.2f), layer: 31);
        // The two balls fall in separate columns, at x = 0 and x = 3. The floors are 1 wide, so
        // neither ball can land on the other's floor.
        var passes = f.Ball("passes", new Vector2(0, 0.5f), layer: 1);
        var stays = f.Ball("stays", new Vector2(3, 0.5f), layer: 31);

        f.Run(1.5f);

        Assert.True(passes.Obj.Transform.Position.Y < -0.5f);
        Assert.True(stays.Obj.Transform.Position.Y > 0.1f);
    }
}
