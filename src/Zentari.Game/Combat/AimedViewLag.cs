using System.Numerics;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// The view lag a member's shot tells its judge: how far behind the server this client draws the
/// player the shot is aimed at, the one nearest the line of fire ahead of the muzzle. Each remote
/// copy is drawn on a delay of its own (a member's player comes over two links, with the jitter
/// of both), so the lag of what the server moves would judge that one at the wrong moment.
/// </summary>
public static class AimedViewLag
{
    /// <summary>
    /// The drawn view lag of the player nearest the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/>, other than <paramref name="shooterId"/>; the lag of what the
    /// server moves (<see cref="NetworkTime.ViewLag"/>) where no such player is drawn.
    /// </summary>
    public static double Toward(Vector3 origin, Vector3 direction, uint shooterId)
    {
        var way = new Vector2(direction.X, direction.Y);
        var lag = NetworkTime.ViewLag;
        if (way.LengthSquared() < 1e-12f)
        {
            return lag;
        }

        way = Vector2.Normalize(way);
        var from = new Vector2(origin.X, origin.Y);
        var nearest = float.PositiveInfinity;
        var players = GameManager.players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players.ValueAt(i);
            if (player.NetId == shooterId || player.isDead || player.GetComponent<NetworkTransform>() is not { ViewLag: var own } || !double.IsFinite(own))
            {
                continue;
            }

            var position = player.Transform.Position;
            var offset = new Vector2(position.X, position.Y) - from;
            var along = Vector2.Dot(offset, way);
            if (along <= 0f)
            {
                continue;
            }

            var aside = (offset - (way * along)).Length();
            if (aside < nearest)
            {
                nearest = aside;
                lag = own;
            }
        }

        return lag;
    }
}
