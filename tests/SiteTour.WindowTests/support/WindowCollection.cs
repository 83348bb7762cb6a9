namespace SiteTour.WindowTests.Support;

/// <summary>Window tests run one at a time: each owns the screen, its pointer and its share of the CPU.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
