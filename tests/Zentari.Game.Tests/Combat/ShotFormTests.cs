using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// The shot command in two forms: a member tells the host how far behind the server it saw the
/// others only when the host has said it reads that form, so either side may be a version older.
/// </summary>
public sealed class ShotFormTests
{
    [Theory]
    [InlineData(ShotForm.AimedViewLag, ShotForm.AimedViewLag, true)]
    [InlineData(ShotForm.WithViewLag, ShotForm.AimedViewLag, true)] // a host a version older: the view lag of what it moves
    [InlineData(ShotForm.AimedViewLag, ShotForm.WithViewLag, true)] // a member a version older: the same
    [InlineData(ShotForm.WithViewLag, ShotForm.WithViewLag, true)]
    [InlineData(ShotForm.Plain, ShotForm.WithViewLag, false)] // an older host never offers the form
    [InlineData(ShotForm.WithViewLag, ShotForm.Plain, false)] // an older member keeps to the plain one
    public void TheHostGetsTheShootersViewLagOnlyWhenBothReadTheFormAndTheShotCountsEitherWay(int hostForm, int memberForm, bool carried)
    {
        using var game = new MatchFixture(bots: true);
        game.Host.Run(() => ShotForm.Newest = hostForm);
        var member = game.AddClient("Member");
        member.Run(() => ShotForm.Newest = memberForm);
        var shooter = member.LocalPlayer!;

        // A second of the bots' poses, so the member has a view lag to tell.
        game.StepSeconds(1);
        var viewLag = member.Run(() => Networking.NetworkTime.ViewLag);
        Assert.InRange(viewLag, 1e-3, 0.5);

        member.Run(() => shooter.weaponHandler!.Aim(1f / 60f, 0f, 1f));
        game.Step(2);

        var bullet = Assert.Single(game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>()), p => p.sourceId == shooter.NetId);
        if (carried)
        {
            Assert.InRange(bullet.shooterViewLag, viewLag - 0.05, viewLag + 0.05);
        }
        else
        {
            Assert.True(float.IsNaN(bullet.shooterViewLag), $"a view lag of {bullet.shooterViewLag} arrived");
        }

        Assert.Empty(game.HostLog.Messages(LogSeverity.Warning));
        Assert.Equal(Math.Min(hostForm, memberForm), Math.Min(member.Run(() => shooter.weaponHandler!.HostShotForm), memberForm));
    }

    [Theory]
    [InlineData(0.05f)] // honest on a link without delay: granted as claimed
    [InlineData(5f)] // far more than the link allows: cut to what the host measured of it
    public void TheHostGrantsNoMoreViewLagThanTheMembersMeasuredLinkAllows(float claimed)
    {
        using var game = new MatchFixture(clients: 1);
        var history = game.Host.Run(() => new GameObject("History").AddComponent<HitBoxHistory>());
        var member = game.Clients[0];
        var shooter = member.LocalPlayer!;
        game.StepSeconds(1);

        member.Run(() =>
        {
            var pivot = shooter.weaponHandler!.weapon!;
            shooter.weaponHandler.CmdFireSeen(pivot.Position, Vector3.UnitY, Networking.NetworkTime.Time, claimed);
        });
        game.Step(2);

        var bullet = Assert.Single(game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>()), p => p.sourceId == shooter.NetId);
        Assert.True(bullet.IsRewound);
        var onHost = game.Host.Twin(shooter);
        (var roundTrip, var interpolation) = game.Host.Run(() => (onHost.ConnectionToClient!.RoundTrip, onHost.GetComponent<Networking.NetworkTransform>()!.InterpolationDelay));
        var bound = Math.Min(history.maxRewind, roundTrip + interpolation + ShotRewind.Slack);
        Assert.InRange(bullet.RewindLag, 0f, Math.Min(claimed, bound) + 1e-4);
        Assert.InRange(bullet.RewindLag, Math.Min(claimed, bound) - (2 * MatchFixture.FrameTime), float.MaxValue);
    }
}
