namespace palmora;

/// <summary>The client version stamped into every request.</summary>
public class Version
{
    public int CLIENT_FORCED_VERSION = 1;
    public byte CLIENT_MAJOR_VERSION = 1;
    public byte CLIENT_MIDDLE_VERSION = 3;
    public byte CLIENT_MINOR_VERSION = 6;

    /// <summary>Checksum of the converted design tables, set once the login has loaded them.</summary>
    public uint XML_CRC;
    public uint XML_CRC_ANDROID;
    public uint XML_CRC_IOS;
}

/// <summary>Server information an answer may carry; the client never reads it.</summary>
public class Server
{
    public short GameDB_ShardNumber;
}

/// <summary>The shared version and server records of the running client.</summary>
public static class System
{
    public static Version version = new();
    public static Server server = new();
}
