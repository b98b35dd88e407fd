namespace Server;

/// <summary>
/// Why the server cannot start, in one line that names the file or the port: a damaged or
/// unreadable database, a folder where a file belongs, a port in use, a database another server
/// holds. The server prints it and exits with code 1; it overwrites nothing.
/// </summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
