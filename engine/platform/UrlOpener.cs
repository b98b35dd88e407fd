using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Opens a web page or a mail form in the system's handler. Only https, http to this machine
/// (127.0.0.0/8, localhost, [::1]) and mailto pass; anything else (file, javascript, custom
/// schemes, plain http to another host) is refused with a logged reason, since the addresses come
/// from the server and from notices.
/// </summary>
public static class UrlOpener
{
    private static readonly object Gate = new();
    private static Action<string> _launcher = SystemLauncher;

    /// <summary>Replaces what opens an accepted address (tests); returns the previous launcher.</summary>
    public static Action<string> SetLauncher(Action<string> launcher)
    {
        lock (Gate)
        {
            var old = _launcher;
            _launcher = launcher;
            return old;
        }
    }

    /// <summary>Opens the address when it is acceptable; returns whether it was handed to the system.</summary>
    public static bool Open(string? url)
    {
        if (!Check(url, out var normalized, out var reason))
        {
            EngineLog.Warn($"open URL refused: {reason}");
            return false;
        }
        Action<string> launch;
        lock (Gate) launch = _launcher;
        try
        {
            launch(normalized);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"open URL failed for {ForLog(normalized)}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether an address may be opened. <paramref name="normalized"/> is the escaped form that is
    /// passed on (no spaces or control characters); <paramref name="reason"/> says why not.
    /// </summary>
    public static bool Check(string? url, out string normalized, out string reason)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (url.Any(char.IsControl)) { reason = "the address holds control characters"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            reason = $"'{url}' is not an absolute address";
            return false;
        }
        switch (uri.Scheme)
        {
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = $"'{url}' names no host"; return false; }
                break;
            case "http":
                if (!IsLoopback(uri)) { reason = $"plain http is only allowed to this machine: '{url}'"; return false; }
                break;
            case "mailto":
                if (uri.AbsoluteUri.Length <= "mailto:".Length) { reason = "the mail address is empty"; return false; }
                break;
            default:
                reason = $"the scheme '{uri.Scheme}' is not allowed: '{url}'";
                return false;
        }
        normalized = uri.AbsoluteUri;
        reason = "";
        return true;
    }

    /// <summary>How the log names an address: a mail form by its kind only, never its recipient or text.</summary>
    public static string ForLog(string url) =>
        url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? "a mail form" : $"'{url}'";

    private static bool IsLoopback(Uri uri)
    {
        switch (uri.HostNameType)
        {
            case UriHostNameType.Dns:
                return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)) return false;
                if (ip.AddressFamily == AddressFamily.InterNetwork) return ip.GetAddressBytes()[0] == 127;
                return ip.Equals(IPAddress.IPv6Loopback);
            default:
                return false;
        }
    }

    /// <summary>
    /// Hands the address to the desktop: xdg-open on Linux, open on macOS, the shell's open verb on
    /// Windows. The address is one argument of the program, never part of a command line a shell
    /// parses.
    /// </summary>
    public static void SystemLauncher(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute on the address itself: what "start" does, without cmd.exe reading it.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
    }
}
