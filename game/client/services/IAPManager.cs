/*
 * Keeps one process-wide instance whose Init only raises a flag, beside static key and payload
 * strings that other code can read and replace.
 */
namespace Game.Client.Services;

/// <summary>The purchase coordinator; the store stand-in completes it.</summary>
public sealed class IAPManager
{
    public static IAPManager instance { get; } = new();

    public static string _oneStorePublicKey = "";
    public static string _oneStorePayload = "";
    public static string _aosPublicKey = "";
    public static string _aosPayLoad = "";

    public bool Initialised { get; private set; }

    public void Init() => Initialised = true;
}
