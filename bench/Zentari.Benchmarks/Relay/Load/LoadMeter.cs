namespace Zentari.Benchmarks.Relay.Load;

/// <summary>The window that arrivals are counted in at the moment, or none between steps.</summary>
internal sealed class LoadMeter
{
    private volatile LoadWindow? current;

    public LoadWindow? Current
    {
        get => current;
        set => current = value;
    }
}
