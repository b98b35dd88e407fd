namespace Game.Client.Services.Purchase;

/// <summary>
/// An Android billing plugin as the bridges see it: the alternative store's plugin class, which
/// hands out its request object and says when its service is available, and the functions of the
/// game's own activity that the older built-in plugin adds. The plugin answers by calling the
/// named methods of the bridges' objects (<see cref="AndroidPluginManager.Receive"/>).
/// </summary>
public interface IBillingPlugin
{
    /// <summary>The alternative store's request object ("initAndGet"), answering to the object of that name.</summary>
    IBillingRequests InitAndGet(string callbackObject);

    /// <summary>What the plugin calls once its billing service is available.</summary>
    void SetServiceAvailable(Action callback);

    /// <summary>Calls a function of the game's activity.</summary>
    void CallActivity(string function, params object[] args);
}

/// <summary>The alternative store plugin's request object: one request by name with its arguments.</summary>
public interface IBillingRequests
{
    void Call(string request, params object[] args);
}
