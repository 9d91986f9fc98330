/*
 * Steps two worlds in turn to show that they share no physics state. Both hold the same ball with
 * the same velocity, but only the host has a wall, so any contact, stop or query hit in the client
 * would have leaked from the host.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

public class TwoWorldPhysicsTests
{
    [Fact]
    public void WorldsSimulateAndReportOnTheirOwn()
    {
        var host = new PhysicsScene("host");
        var client = new PhysicsScene("client");
        host.Wall("wall", new Vector2(2, 0), new Vector2(1, 4));
        var hostBall = host.Ball("ball", Vector2.Zero, radius: 0.25f);
        var clientBall = client.Ball("ball", Vector2.Zero, radius: 0.25f);
        hostBall.AttachedRigidbody!.Velocity = new Vector2(5, 0);
        clientBall.AttachedRigidbody!.Velocity = new Vector2(5, 0);

        for (var i = 0; i < 50; i++)
        {
            host.Step();
            client.Step();
        }

        Assert.Equal(["ball<-wall", "wall<-ball"], host.Contacts.Order());
        Assert.Empty(client.Contacts);
        // The wall's near face is at 1.5 and the radius is 0.25, so the ball rests near 1.25.
        Assert.True(hostBall.Transform.Position.X < 1.3f, "the host's ball stops at its wall");
        Assert.Equal(5f, clientBall.Transform.Position.X, 2);
        Assert.Empty(client.World.Physics.OverlapCircleAll(new Vector2(2, 0), 0.5f));
        Assert.Single(host.World.Physics.OverlapCircleAll(new Vector2(2, 0), 0.5f));
    }
}
