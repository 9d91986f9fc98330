/*
 * Keeps one list of callbacks per player event and, through the static Raise overloads, calls a
 * given list in order; the caller picks the list and supplies the matching arguments and the event
 * name used in log messages.
 */
using Zentari.Engine;

namespace Zentari.Game.Players;

/// <summary>
/// The subscribers of the four player events of one world. Subscribers run in the order they
/// subscribed; one that throws is logged and the others still run.
/// </summary>
internal sealed class PlayerEvents
{
    public readonly List<Action<Player, string?>> Message = [];
    public readonly List<Action<Player>> Join = [];
    public readonly List<Action<Player>> Left = [];
    public readonly List<Action<string?, string?, string?>> Die = [];
    public readonly List<Action<Player>> Back = [];

    public static void Raise<T>(List<Action<T>> subscribers, T argument, string name)
    {
        var log = World.Current.Log;
        // The loop runs over a copy, so a subscriber may add or remove subscribers meanwhile; such
        // changes count from the next raise.
        foreach (var subscriber in subscribers.ToArray())
        {
            log.Guard(subscriber, argument, $"A subscriber of {name}");
        }
    }

    public static void Raise<T1, T2>(List<Action<T1, T2>> subscribers, T1 first, T2 second, string name)
    {
        var log = World.Current.Log;
        foreach (var subscriber in subscribers.ToArray())
        {
            // A static lambda can capture nothing, so the subscriber and both arguments reach it
            // through the tuple.
            log.Guard(static s => s.subscriber(s.first, s.second), (subscriber, first, second), _ => $"A subscriber of {name}");
        }
    }

    public static void Raise<T1, T2, T3>(List<Action<T1, T2, T3>> subscribers, T1 first, T2 second, T3 third, string name)
    {
        var log = World.Current.Log;
        foreach (var subscriber in subscribers.ToArray())
        {
            log.Guard(static s => s.subscriber(s.first, s.second, s.third), (subscriber, first, second, third), _ => $"A subscriber of {name}");
        }
    }
}
