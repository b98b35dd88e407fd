using Engine.Core;
using Engine.Platform;

namespace Game.Client.Net;

/// <summary>How a finished web request of the request engine ended.</summary>
public enum NetResult { InProgress, Success, NetworkError, TimeOut, HttpError }

/// <summary>One web request of the request engine, waited for by a routine.</summary>
public interface INetRequest : IAsyncOperation
{
    NetResult Result { get; }

    /// <summary>What went wrong, empty on success.</summary>
    string Error { get; }

    /// <summary>The answer body on success; an error status's body is never read.</summary>
    byte[] Body { get; }
}

/// <summary>
/// The one place where the request engine reaches the platform's web requests, so that a tool
/// can put another transport behind it.
/// </summary>
public static class NetTransport
{
    public interface IFactory
    {
        /// <param name="timeoutSeconds">0 or less: the platform's default (no time-out of its own).</param>
        INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds);
    }

    public static IFactory Factory { get; set; } = new PlatformFactory();

    public static INetRequest Get(string url, float timeoutSeconds = 0f) => Factory.Send(url, null, null, timeoutSeconds);

    public static INetRequest Post(string url, byte[] body, string contentType, float timeoutSeconds) =>
        Factory.Send(url, body, contentType, timeoutSeconds);

    private sealed class PlatformFactory : IFactory
    {
        public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds)
        {
            var fetch = postBody is null ? WebFetch.Get(url) : WebFetch.Post(url, postBody, contentType ?? "application/octet-stream");
            if (timeoutSeconds > 0) fetch.TimeOut = TimeSpan.FromSeconds(timeoutSeconds);
            return new Fetch(fetch.Send());
        }
    }

    private sealed class Fetch(WebFetch fetch) : INetRequest
    {
        public bool IsDone => fetch.IsDone;
        public float Progress => fetch.Progress;

        public NetResult Result => fetch.Status switch
        {
            WebResult.InProgress => NetResult.InProgress,
            WebResult.Success => NetResult.Success,
            WebResult.TimeOut => NetResult.TimeOut,
            WebResult.HttpError => NetResult.HttpError,
            _ => NetResult.NetworkError,
        };

        public string Error => fetch.Error ?? "";
        public byte[] Body => fetch.Bytes;
    }
}
