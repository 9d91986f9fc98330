/*
 * Checks that the server spawns objects made from templates registered with the network manager
 * and refuses others with an error. The harness registers the player, Crate and PlainCrate
 * templates on each peer; Stranger is left out. An object's network id tells the outcome: it is 0
 * until a spawn succeeds.
 */
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Objects;

/// <summary>Which objects the server can spawn, and what clients make of them.</summary>
public sealed class SpawnTests
{
    [Fact]
    public void AnObjectFromARegisteredTemplateSpawnsWithoutATemplateIdOfItsOwn()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.PlainCrate);
            NetworkServer.Spawn(made);
            return made;
        });
        var id = crate.GetComponent<NetworkIdentity>()!.NetId;

        Assert.NotEqual(0u, id);
        harness.StepUntil(() => harness.Clients.All(c => c.Run(() => NetworkClient.FindSpawned(id)) is not null), "the crate arrived");
        // Clients must learn the template id from the server, since that tells them what to build.
        Assert.All(harness.Clients, c => Assert.Equal(TestTemplates.PlainCrate.Id, c.Run(() => NetworkClient.FindSpawned(id))!.TemplateId));
        Assert.Empty(harness.Host.Errors);
    }

    [Fact]
    public void AnUnregisteredTemplateOrAnObjectFromNoTemplateIsNotSpawned()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        (var stranger, var handMade) = harness.Host.Run(() =>
        {
            var a = harness.Host.World.Instantiate(TestTemplates.Stranger);
            var b = new GameObject(harness.Host.World, "Hand made");
            // With an identity present, the missing template is the only reason left to refuse it.
            b.AddComponent<NetworkIdentity>();
            NetworkServer.Spawn(a);
            NetworkServer.Spawn(b);
            return (a, b);
        });
        harness.Step(5);

        Assert.Equal(0u, stranger.GetComponent<NetworkIdentity>()!.NetId);
        Assert.Equal(0u, handMade.GetComponent<NetworkIdentity>()!.NetId);
        // Compared as a whole list, so there must be exactly one error per refused object, in the
        // order of the Spawn calls.
        Assert.Equal(
            [
                "Cannot spawn 'Stranger': its template 'test-stranger' is not registered with the network manager.",
                "Cannot spawn 'Hand made': it was not instantiated from a template and has no template id or scene id.",
            ],
            harness.Host.Errors);
        // The client got nothing it could not handle during the five frames.
        Assert.Empty(harness.Clients[0].Warnings);
    }
}
