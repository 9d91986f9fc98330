/*
 * Pins down the order and timing of component callbacks by running small worlds frame by frame.
 * Objects are built inside an entered world or by a template or scene builder, then `Step` drives
 * the frames. Most tests have components append callback names to a shared list and compare it
 * with the exact expected sequence. Clearing that list between phases makes each assertion cover
 * only what happened since. The rest check world isolation, scene changes and the logging of
 * exceptions.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CallbacksRunInLifecycleOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        var world = new World("test");
        var journal = new List<string>();
        var template = new Template("t", w =>
        {
            var root = new GameObject("built");
            // `Journal` is assigned after `AddComponent` returns, yet "r.Awake" is expected in it,
            // so `Awake` must wait until the template has finished building.
            root.AddComponent<Recorder>().Journal = journal;
            return root;
        });

        GameObject built;
        using (world.Enter())
        {
            built = world.Instantiate(template, new Vector3(1, 2, 0));
        }

        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        Assert.Equal(new Vector3(1, 2, 0), built.Transform.Position);

        journal.Clear();
        world.Step(0.02f);
        // The first 0.02 s step expects no `FixedUpdate`; the second, equally long, expects
        // exactly one, ahead of `Update`.
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate"], journal);

        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate"], journal);

        journal.Clear();
        // Taken while the object still lives, so the same reference can be tested after
        // destruction.
        var recorder2 = built.GetComponent<Recorder>()!;
        world.Step(0.01f, draw: () =>
        {
            // "draw" is logged after this call and still precedes "r.OnDisable", which proves that
            // `Destroy` only marks the object until drawing is over.
            GameObject.Destroy(built);
            journal.Add("draw");
        });
        Assert.Equal(["r.Update", "r.LateUpdate", "draw", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.True(built.IsDestroyed);
        Assert.False(recorder2.IsAlive());
    }

    [Fact]
    public void TemplateFieldsAreSetBeforeAwake()
    {
        var world = new World();
        string? seen = null;
        var template = new Template("probe", w =>
        {
            var root = new GameObject("probe");
            root.AddComponent<FieldProbe>().Observed = s => seen = s;
            root.GetComponent<FieldProbe>()!.Value = "configured";
            return root;
        });

        world.Instantiate(template);
        // An `Awake` run inside `AddComponent` would leave null here, as `Observed` was not yet
        // set; one run between the two assignments would give "default".
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndCallsOnDisableOnTheWholeSubtree()
    {
        var world = new World();
        var journal = new List<string>();
        GameObject parent;
        using (world.Enter())
        {
            parent = new GameObject("parent");
            var child = new GameObject("child", parent.Transform);
            child.AddComponent<Recorder>().Journal = journal;
            child.GetComponent<Recorder>()!.Label = "child";
        }

        world.Step(0.016f);
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["child.OnDisable"], journal);
        world.Step(0.016f);
        // The unchanged list shows that an inactive parent keeps `Update` from reaching the child.
        Assert.Equal(["child.OnDisable"], journal);
        parent.SetActive(true);
        Assert.Equal(["child.OnDisable", "child.OnEnable"], journal);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheFrameGoesOn()
    {
        var world = new World();
        var journal = new List<string>();
        using (world.Enter())
        {
            // Created ahead of the recorder, whose "r.Update" must still appear although this
            // component throws.
            new GameObject("bad").AddComponent<Throwing>();
            new GameObject("good").AddComponent<Recorder>().Journal = journal;
        }

        // Capture has to begin before the step that logs the error.
        using var capture = world.Log.Capture();
        world.Step(0.016f);
        Assert.Contains("r.Update", journal);
        Assert.Contains(capture.Entries, e => e.Level == LogSeverity.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoWorldsKeepTheirObjectsAndLocalsApart()
    {
        var local = new WorldLocal<List<string>>(() => []);
        var a = new World("a");
        var b = new World("b");
        using (a.Enter())
        {
            local.Value.Add("from a");
            _ = new GameObject("only in a");
        }

        using (b.Enter())
        {
            // Reading `Value` under `b` runs the factory for that world, so the list is new and
            // lacks "from a".
            Assert.Empty(local.Value);
        }

        Assert.Single(a.Objects);
        Assert.Empty(b.Objects);
        Assert.Equal(["from a"], local.Of(a));
    }

    [Fact]
    public void SceneLoadRemovesSceneObjectsButKeepsSurvivors()
    {
        var world = new World();
        var changes = new List<string>();
        world.Scenes.Register("menu", w =>
        {
            _ = new GameObject("menu thing");
            var keeper = new GameObject("keeper");
            Component.DontDestroyOnLoad(keeper);
        });
        world.Scenes.Register("game", w => _ = new GameObject("game thing"));
        // Subscribed before the first load, otherwise "->menu" would be missed.
        world.Scenes.ActiveSceneChanged += (from, to) => changes.Add($"{from}->{to}");

        world.Scenes.LoadScene("menu");
        world.Scenes.LoadScene("game");
        world.Step(0.016f);

        Assert.Equal(["keeper", "game thing"], world.Objects.Select(o => o.Name).ToArray());
        Assert.Equal(["->menu", "menu->game"], changes);
    }

    private sealed class FieldProbe : Component
    {
        public string Value { get; set; } = "default";

        public Action<string>? Observed { get; set; }

        protected override void Awake() => Observed?.Invoke(Value);
    }

    private sealed class Throwing : Component
    {
        /// <summary>
        /// The test searches the log for this message text, so change both together.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
