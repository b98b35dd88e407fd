namespace Game.Client.Net;

/// <summary>An empty stand-in component a developer scene may carry where a server object would be.</summary>
public sealed class DummyServer : Component
{
    protected override void Start() { }

    protected override void Update() { }
}
