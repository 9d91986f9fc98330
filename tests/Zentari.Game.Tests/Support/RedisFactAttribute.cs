namespace Zentari.Game.Tests.Support;

/// <summary>A test of the relay fleet that needs <c>redis-server</c>; skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.WhyMissing is { } reason)
        {
            Skip = reason;
        }
    }
}
