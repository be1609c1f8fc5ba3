namespace TrayRunner.Game;

/// <summary>The publisher's advertising and analytics SDK, as far as the game uses it.</summary>
public interface IPublisherSdk
{
    /// <summary>Sets the SDK up; called once each time a level controller is created.</summary>
    void Initialize();
}

/// <summary>Stands in for the publisher's SDK where none is linked (desktop builds, tests).</summary>
public sealed class NullPublisherSdk : IPublisherSdk
{
    /// <inheritdoc />
    public void Initialize()
    {
    }
}
