namespace Zentari.Game.Tests.Support;

/// <summary>Tests that change the developer code's environment variable run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DeveloperCodeCollection
{
    public const string Name = "developer code environment";
}
