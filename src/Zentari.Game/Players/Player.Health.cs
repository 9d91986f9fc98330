using System.Collections;
using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Players;

/// <summary>Health, death, kill score, respawn and the time-left display of a player.</summary>
public sealed partial class Player
{
    /// <summary>Points the killer gets for a kill.</summary>
    public const int KillScore = 3;

    /// <summary>Seconds between a death (or a match start) and the revival.</summary>
    public const float RespawnTime = 3.2f;

    private readonly SpawnShield spawnShield = new();

    /// <summary>Deaths of this player in the current match, as announced to this peer (not synchronised: a peer that joined later counts from its join).</summary>
    public int deaths;

    /// <summary>Whether this player is in its short protection after coming into the match (as this peer sees it).</summary>
    public bool IsSpawnProtected => spawnShield.IsUp(World.Time.TimeAsDouble);

    /// <summary>Starts the protection after a spawn on this peer.</summary>
    public void RaiseSpawnShield() => spawnShield.Raise(World.Time.TimeAsDouble, spawnProtectionSeconds);

    /// <summary>Ends the protection: the player fired.</summary>
    public void DropSpawnShield() => spawnShield.Drop();

    /// <summary>Server only: a hit of <paramref name="amount"/> by the player <paramref name="sourceId"/>.</summary>
    public void TakeDamage(uint sourceId, uint recieverId, int amount)
    {
        if (!RequireServer("Player.TakeDamage"))
        {
            return;
        }

        if (isDead || IsSpawnProtected)
        {
            return;
        }

        // An unregistered shooter (one that has left) abandons the whole hit.
        if (!GameManager.TryGetPlayer(sourceId, out var shooter))
        {
            World.Log.Warning($"A hit by network id {sourceId} is ignored: no such player is registered");
            return;
        }

        currentHealth -= amount;
        rpcTakeDamage.Send();
        if (currentHealth <= 0)
        {
            isDead = true;
            shooter.score += KillScore;
            rpcDie.Send(sourceId);
        }
    }

    /// <summary>Server only: revives this player with full health after the respawn wait.</summary>
    public void ServerRespawn()
    {
        if (!RequireServer("Player.ServerRespawn"))
        {
            return;
        }

        StartCoroutine(Respawn());
    }

    /// <summary>Server routine: waits the respawn time, then revives the player with full health.</summary>
    public IEnumerator Respawn()
    {
        yield return new WaitForSeconds(RespawnTime);
        isDead = false;
        currentHealth = maxHealth;
    }

    /// <summary>Client call: the local player was hit.</summary>
    public void RpcTakeDamage() => rpcTakeDamage.Send();

    /// <summary>Client call: this player was killed by <paramref name="sourceId"/>.</summary>
    public void RpcDie(uint sourceId) => rpcDie.Send(sourceId);

    /// <summary>Command: asks the server to revive this player after the respawn wait.</summary>
    public void CmdRespawn() => cmdRespawn.Send();

    /// <summary>Command: asks the server to bring this player in through a start position.</summary>
    public void CmdSpawn() => cmdSpawn.Send();

    /// <summary>Client call: go to a start position and wait for the revival.</summary>
    public void RpcSpawn() => rpcSpawn.Send();

    private void ServerRespawnCommand()
    {
        // Only a dead player is waiting to come back; from a living one the request would be a
        // free heal to full health every few seconds.
        if (!isDead)
        {
            World.Log.Warning($"A respawn request of the living player '{pName}' is ignored");
            return;
        }

        StartCoroutine(Respawn());
    }

    private void ServerSpawnCommand()
    {
        // A living player goes straight to a start position, protected for a moment; only one
        // that is dead and waiting keeps waiting for its revival with the count-down.
        if (!isDead)
        {
            RaiseSpawnShield();
        }

        rpcSpawn.Send();
    }

    private void OnRpcTakeDamage()
    {
        if (!IsLocalPlayer || shakeData is null)
        {
            return;
        }

        World.MainCamera?.GetComponent<CameraShake>()?.Shake(shakeData);
    }

    private void OnRpcDie(uint sourceId)
    {
        deaths++;

        // Every client takes a start position for every death, used or not, so that handing
        // them out in turn stays in step across peers.
        var start = NetworkManager.Singleton?.GetStartPosition();
        if (IsLocalPlayer && start is not null)
        {
            Transform.Position = AwayFromEnemies(start).Position;
        }

        if (GameManager.TryGetPlayer(sourceId, out var killer))
        {
            RaiseDie(killer.pName, WeaponName(killer), pName);
            if (IsLocalPlayer && !ReferenceEquals(killer, this))
            {
                OfflineGameplayDependencies.singleton?.Spectate(killer.Transform, killer.pName);
            }
        }
        else
        {
            // The killer left before the announcement arrived: no kill-feed row, but the dead
            // player must still come back, or it would stay dead until the next match.
            World.Log.Warning($"The killer of '{pName}' (network id {sourceId}) is not registered here");
        }

        if (IsLocalPlayer)
        {
            StartRespawnCountdown();
            cmdRespawn.Send();
        }

        if (isBot && NetworkServer.Active)
        {
            ServerRespawn();
        }
    }

    private void OnRpcSpawn()
    {
        var start = NetworkManager.Singleton?.GetStartPosition();
        if (!isDead)
        {
            RaiseSpawnShield();
        }

        if (!IsLocalPlayer)
        {
            return;
        }

        if (start is not null)
        {
            Transform.Position = AwayFromEnemies(start).Position;
        }

        // A player who has not died has nothing to wait for: it plays on at once.
        if (isDead)
        {
            StartRespawnCountdown();
            cmdRespawn.Send();
        }
    }

    // The start position taken at death may have an enemy beside it by the time of the revival.
    private void LeaveStartIfThreatened()
    {
        var starts = NetworkManager.Singleton?.startPositions;
        if (starts is null || starts.Count == 0)
        {
            return;
        }

        var waitingAt = starts.MinBy(s => System.Numerics.Vector3.DistanceSquared(s.Position, Transform.Position))!;
        if (System.Numerics.Vector3.Distance(waitingAt.Position, Transform.Position) < 0.5f)
        {
            Transform.Position = AwayFromEnemies(waitingAt).Position;
        }
    }

    // The start position in turn, or a safer one when a living enemy stands near it.
    private Transform AwayFromEnemies(Transform inTurn)
    {
        var starts = NetworkManager.Singleton?.startPositions;
        if (starts is null)
        {
            return inTurn;
        }

        return SpawnChoice.Pick(starts, inTurn, SpawnChoice.LivingEnemies(this, GameManager.GetAllPlayers())) ?? inTurn;
    }

    private void StartRespawnCountdown()
    {
        var hud = OfflineGameplayDependencies.singleton;
        if (hud is not null)
        {
            StartCoroutine(hud.OnRespawn());
        }
    }

    private static string WeaponName(Player killer) =>
        (killer.outfitHandler?.currentOutfit.id ?? default).ToString().ToUpperInvariant();

    private void OnPlayerDie(bool oldValue, bool newValue)
    {
        if (oldValue && !newValue)
        {
            RaiseSpawnShield();
        }

        if (hitBox is not null)
        {
            hitBox.Enabled = !newValue;
        }

        if (outfitRenderer is not null)
        {
            outfitRenderer.Visible = !newValue;
        }

        if (!IsLocalPlayer)
        {
            return;
        }

        var hud = OfflineGameplayDependencies.singleton;
        if (newValue)
        {
            hud?.OnDie();
        }
        else
        {
            if (oldValue)
            {
                LeaveStartIfThreatened();
            }

            hud?.OnSpawn(Transform);
        }
    }

    private void OnHealthChange(int oldValue, int newValue)
    {
        var bar = IsLocalPlayer ? OfflineGameplayDependencies.singleton?.HealthBar : null;
        if (bar is not null)
        {
            bar.Value = newValue;
        }
    }

    private void OnScoreChange(int oldValue, int newValue)
    {
        var text = IsLocalPlayer ? OfflineGameplayDependencies.singleton?.localPlayerScoreText : null;
        if (text is not null)
        {
            text.Text = string.Format(CultureInfo.InvariantCulture, "SCORE: {0}", newValue);
        }
    }

    private void ShowTimeLeft()
    {
        if (isBot && !IsLocalPlayer)
        {
            return;
        }

        var manager = gameManager.IsAlive() ? gameManager : GameManager.singleton;
        var text = OfflineGameplayDependencies.singleton?.timeLeftText;
        if (manager is not null && text is not null && manager.currentMatchState == MatchState.Playing)
        {
            text.Text = TimeLeftText.Format(manager.currentTimer);
        }
    }
}
