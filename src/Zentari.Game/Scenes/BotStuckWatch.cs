using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;

namespace Zentari.Game.Scenes;

/// <summary>
/// Part of the bot template, on the server: a bot walks straight at its destination and turns
/// away only when a contact begins, so one pressed against cover would stand there for the rest
/// of the match. When it has barely moved for a while, it is given a fresh destination.
/// </summary>
public sealed class BotStuckWatch : Component
{
    /// <summary>Seconds over which the progress is measured.</summary>
    public float window = 0.6f;

    /// <summary>Share of the possible distance below which the bot counts as stuck.</summary>
    public float minimumProgress = 0.2f;

    public Bot? bot;

    private Vector3 lastPosition;
    private float elapsed;

    protected override void FixedUpdate()
    {
        if (bot is null || !bot.IsServer || !bot.Enabled || !bot.targetFound || bot.player is not { isDead: false }
            || GameManager.singleton?.currentMatchState == MatchState.Ending)
        {
            Restart();
            return;
        }

        elapsed += World.Time.DeltaTime;
        if (elapsed < window)
        {
            return;
        }

        var travelled = Vector3.Distance(Transform.Position, lastPosition);
        if (travelled < bot.speed * elapsed * minimumProgress)
        {
            // The bot's own rule picks the next start position in the next physics step.
            bot.targetFound = false;
        }

        Restart();
    }

    private void Restart()
    {
        elapsed = 0f;
        lastPosition = Transform.Position;
    }
}
