namespace Zarnfall.Runtime.Tests.Display;

/// <summary>Window tests share one display and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Display";
}
