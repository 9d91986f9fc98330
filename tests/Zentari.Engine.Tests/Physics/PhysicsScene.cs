using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

/// <summary>A world with helpers to put walls and balls in it and step its physics.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(string name = "physics")
    {
        World = new World(name, randomSeed: 1);
    }

    public World World { get; }

    /// <summary>Every contact report, as "receiver<-other".</summary>
    public List<string> Contacts { get; } = [];

    /// <summary>A static box: a collider without a body.</summary>
    public BoxCollider2D Wall(string name, Vector2 position, Vector2 size, float rotation = 0f)
    {
        using var scope = World.Enter();
        var wall = new GameObject(name);
        wall.Transform.Position = new Vector3(position, 0f);
        wall.Transform.Rotation = rotation;
        wall.AddComponent<ContactLog>().Journal = Contacts;
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>A circle with a dynamic body (or none), optionally a trigger.</summary>
    public CircleCollider2D Ball(string name, Vector2 position, float radius = 0.5f, bool trigger = false, bool withBody = true)
    {
        using var scope = World.Enter();
        var ball = new GameObject(name);
        ball.Transform.Position = new Vector3(position, 0f);
        ball.AddComponent<ContactLog>().Journal = Contacts;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        if (withBody)
        {
            ball.AddComponent<Rigidbody2D>();
        }

        return circle;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(World.Time.FixedDeltaTime);
        }
    }

    public static void MoveTo(Component component, Vector2 position) =>
        component.Transform.Position = new Vector3(position, component.Transform.Position.Z);
}

/// <summary>Writes each contact report its object receives into a shared journal.</summary>
internal sealed class ContactLog : Component, IContactListener
{
    public List<string> Journal { get; set; } = [];

    public List<Collision2D> Received { get; } = [];

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Received.Add(collision);
        Journal.Add($"{Name}<-{collision.GameObject.Name}");
    }
}
