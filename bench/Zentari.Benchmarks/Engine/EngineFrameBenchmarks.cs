/*
 * Measures the cost of stepping a filled world by one frame. Setup fills the world from a fixed
 * seed, so each run starts from the same layout, and steps it for two game seconds before anything
 * is measured. Frame then keeps stepping that same world, so its state carries over from one call
 * to the next. During those steps Bobber does its work in Update, while Wanderer steers its rigid
 * body in FixedUpdate.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zentari.Engine;

namespace Zentari.Benchmarks.Engine;

/// <summary>
/// One headless frame of a busy world: 1,000 active objects that each update, 300 of them
/// wandering circles with dynamic bodies among 50 static boxes.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int ObjectCount = 1_000;
    private const int MoverCount = 300;
    private const int BoxCount = 50;
    private const float ArenaHalfSize = 30f;

    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench", randomSeed: 1234);
        var random = new Random(1234);
        using (world.Enter())
        {
            // Boxes and objects draw from one random sequence, so adding, removing or reordering a
            // draw changes the layout of everything created after it.
            for (var i = 0; i < BoxCount; i++)
            {
                var box = new GameObject($"box {i}");
                box.Transform.Position = new Vector3(RandomPoint(random), 0f);
                box.Transform.Rotation = random.NextSingle() * 90f;
                // Each side is at least 1 and less than 4 units long.
                box.AddComponent<BoxCollider2D>().Size = new Vector2(1f + (random.NextSingle() * 3f), 1f + (random.NextSingle() * 3f));
            }

            for (var i = 0; i < ObjectCount; i++)
            {
                var go = new GameObject($"object {i}");
                go.Transform.Position = new Vector3(RandomPoint(random), 0f);
                go.AddComponent<Bobber>().Phase = random.NextSingle() * MathF.Tau;
                if (i < MoverCount)
                {
                    // The body is added before the Wanderer, whose Awake looks it up.
                    go.AddComponent<CircleCollider2D>().Radius = 0.4f;
                    go.AddComponent<Rigidbody2D>();
                    go.AddComponent<Wanderer>().Heading = random.NextSingle() * MathF.Tau;
                }
            }
        }

        // Past the first frames (Start, first contacts) into steady state.
        for (var i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    /// <summary>
    /// Maps each draw from 0..1 to -1..1 and scales it: 0.75 becomes 0.5, then 15. The draw for X
    /// comes before the one for Y.
    /// </summary>
    private static Vector2 RandomPoint(Random random) =>
        new(((random.NextSingle() * 2f) - 1f) * ArenaHalfSize, ((random.NextSingle() * 2f) - 1f) * ArenaHalfSize);

    /// <summary>A little math every frame, as most game components do.</summary>
    private sealed class Bobber : Component
    {
        public float Phase { get; set; }

        public float Value { get; private set; }

        protected override void Update()
        {
            Phase += World.Time.DeltaTime * 3f;
            var (sin, cos) = MathF.SinCos(Phase);
            Value = (sin * 0.5f) + (cos * 0.25f);
        }
    }

    /// <summary>Keeps its body moving: a slowly turning heading, back towards the centre at the edge.</summary>
    private sealed class Wanderer : Component
    {
        private Rigidbody2D body = null!;

        public float Heading { get; set; }

        protected override void Awake() => body = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            var position = body.Position;
            if (MathF.Abs(position.X) > ArenaHalfSize || MathF.Abs(position.Y) > ArenaHalfSize)
            {
                // Points from the body to the origin: at (31, 0) the heading is half a turn and
                // the velocity becomes (-4, 0).
                Heading = MathF.Atan2(-position.Y, -position.X);
            }
            else
            {
                Heading += 0.05f;
            }

            var (sin, cos) = MathF.SinCos(Heading);
            // Sine and cosine form a unit vector, so the speed is 4 whatever the heading.
            body.Velocity = new Vector2(cos, sin) * 4f;
        }
    }
}
