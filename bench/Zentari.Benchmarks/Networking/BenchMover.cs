using System.Numerics;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// A server-driven object whose three synchronised fields (a packed int, a float and a bool:
/// 6 bytes of values) change every frame while it circles, carried by a transform synchroniser.
/// </summary>
internal sealed class BenchMover : NetworkBehaviour
{
    public const int ChangingValueBytes = 1 + 4 + 1;

    /// <summary>The counter runs from 0 to one below this, a step each server frame.</summary>
    public const int AmmoPeriod = 100;

    public static readonly Template Template = new("bench-mover", Build);

    private readonly SyncVar<int> ammo;
    private readonly SyncVar<float> heat;
    private readonly SyncVar<bool> firing;

    public BenchMover()
    {
        ammo = AddSyncVar(0);
        heat = AddSyncVar(0f);
        firing = AddSyncVar(false);
    }

    public float Phase { get; set; }

    public int Ammo => ammo.Value;

    protected override void Update()
    {
        if (!IsServer)
        {
            return;
        }

        // Ammo stays below 100 so its packed form is one byte, as a game counter would.
        ammo.Value = (ammo.Value + 1) % AmmoPeriod;
        heat.Value += 0.25f;
        firing.Value = !firing.Value;
        Phase += World.Time.DeltaTime;
        Transform.Position = new Vector3(MathF.Cos(Phase) * 5, MathF.Sin(Phase) * 5, 0);
        Transform.Rotation = Phase * 57.29578f % 360f;
    }

    private static GameObject Build(World world)
    {
        var root = new GameObject(world, "Mover");
        root.AddComponent<NetworkIdentity>().TemplateId = Template.Id;
        root.AddComponent<BenchMover>();
        root.AddComponent<NetworkTransform>();
        return root;
    }
}
