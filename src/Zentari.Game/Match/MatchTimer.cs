using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// How the match timer reaches the clients without a change set every frame. Where the match runs
/// the timer counts down exactly, every frame; its synchronised field is written only when a phase
/// starts and then once every <see cref="GameManager.TimerRefreshInterval"/>, and whenever the field goes out it
/// carries the exact time left (so a late joiner's full state is current). A client shows the last
/// value it received, run down by its own game clock since then and by half the round trip the
/// value spent on the way. Match ends, kills and scores never depend on a client's timer: the
/// server decides them and sends the phase and the end of the match.
/// </summary>
internal sealed class MatchTimer(SyncVar<float> field)
{
    private float timeLeft;
    private float lastRefresh;
    private float received;
    private double receivedAt;
    private float transit;

    /// <summary>The exact time left where the match runs.</summary>
    public float TimeLeft => timeLeft;

    /// <summary>Sets the time left, as at the start of a phase, and writes it to the field at once.</summary>
    public void Set(float value)
    {
        timeLeft = value;
        Refresh();
    }

    /// <summary>One frame of the count-down; the field follows when the refresh is due.</summary>
    public void CountDown(float deltaTime)
    {
        timeLeft -= deltaTime;
        if (lastRefresh - timeLeft >= GameManager.TimerRefreshInterval)
        {
            Refresh();
        }
    }

    /// <summary>On a client: the field has just been received, at game time <paramref name="now"/>, over a link of round trip <paramref name="roundTrip"/>.</summary>
    public void OnReceived(double now, double roundTrip)
    {
        received = field.Value;
        receivedAt = now;
        transit = (float)Math.Max(0, roundTrip / 2);
    }

    /// <summary>On a client: the time left to show at game time <paramref name="now"/>, never below 0.</summary>
    public float Shown(double now) => Math.Max(0f, received - transit - (float)(now - receivedAt));

    private void Refresh()
    {
        field.Value = timeLeft;
        lastRefresh = timeLeft;
    }
}
