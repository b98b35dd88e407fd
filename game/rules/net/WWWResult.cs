namespace Game.Rules.Net;

/// <summary>
/// The result codes every answer carries, and the base of the client's server-call component
/// (<c>WWWData</c>), which names them <c>WWWData.STATE</c>; the server names them the same way.
/// </summary>
public abstract class WWWResult : Component
{
    /// <summary>Result code of an answer; the number is what travels.</summary>
    public enum STATE
    {
        STATE_ERROR = 0,
        STATE_SUCCESS = 1,
        STATE_CHANGE_SCENE = 2,
        STATE_IGNORE_ACK = 3,
        STATE_IGNORE_ACK_INSTANCE_MSG = 4,
        STATE_IGNORE_ACK_MSG_BOX = 5,
        STATE_NOT_SYNC = 6,
        STATE_CHECK_BLOCK = 7,
        STATE_WARNING_QUERY_INJECTION = 8,
        STATE_INVALID_REQUEST_KEY = 9,
        STATE_INVALID_CLIENT_FOCED_VERSION = 10,
        STATE_INVALID_XML_VERSION = 11,
        STATE_INVALID_CLIENT_MAJOR_VERSION = 12,
        STATE_INVALID_CLIENT_MIDDLE_VERSION = 13,
        STATE_INVALID_CLIENT_MINOR_VERSION = 14,
        STATE_NOT_HAVE_PERMISSION = 15,
        STATE_ALREADY_PLATFORM_INTEGRATION = 16,
        STATE_ALREADY_PLATFORM_INTEGRATION_SELF = 17,
        STATE_USERNAME_EXIST = 18,
        STATE_USERNAME_PROHIBITION = 19,
        STATE_USERNAME_IMPOSSIBLE_LENGTH = 20,
        STATE_USERNAME_IMPOSSIBLE = 21,
        STATE_CUBE_REFRESH = 22,
        STATE_TIME_INTERVAL_ABNORMAL = 23,
        STATE_EVENT_BUFF_NOT_SYNC = 24,
        STATE_INVALID_TIME_NOT_YET = 25,
        STATE_REQUIRED_TIME_SYNC = 26,
        STATE_NOT_ENOUGH = 27,
        STATE_ALL_CHARACTER_MAGICS_LOCKED = 28,
        STATE_NO_CHARACTER_MAGICS = 29,
        STATE_WRONG_CHARACTER_MAGIC_POSITION_NO = 30,
        STATE_NO_SKINS = 31,
        STATE_SKIN_ALREADY_MAX_LEVEL = 32,
        STATE_SIZE = 33,
    }
}
