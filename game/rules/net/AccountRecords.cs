/*
 * Carries the data of the session, sign-in, platform link, rename and reset calls in public
 * fields, with requests built on ReqParam and answers on AckParam. Texts and lists start empty,
 * not null, so a new instance can be filled at once.
 */
namespace Game.Rules.Net;

/// <summary>The session call's answer; its text is not used.</summary>
public class GetSesionParamAck : AckParam
{
    public string _ouput = "";
}

public class GetSesionReq : ReqParam
{
    public string _input = "";
}

public class GetSesionAck : AckParam
{
    public string _ouput = "";
}

public class GetSesionParamReq : ReqParam
{
    public string _input = "";
}

/// <summary>Sign-in: the stored login id and what the device is.</summary>
public class ConnectReq : ReqParam
{
    public string _userKey = "";
    public string _osType = "";
    public string _modelName = "";
}

public class ConnectAck : AckParam
{
    public string _requestKey = "";
    public string _userKey = "";
    public bool _bCreated;
    public string _aosPublicKey = "";
    public string _aosPayLoad = "";
    public string _oneStorePublicKey = "";
    public string _oneStorePayload = "";
    public List<IntegrationReq.LoginType> _alreadyIntegrations = new();
    public List<string> _alreadyIntegrationKeys = new();
    /// <summary>
    /// Has no initializer, so a new answer holds the type's default until this is set.
    /// </summary>
    public accountPermission.eType _accountPermission;
    public bool _isFirstLogin;
}

/// <summary>Links the account to a platform login.</summary>
public class IntegrationReq : ReqParam
{
    /// <summary>
    /// Size is the count, not a login: kinds run 0 to 5, so AppleSign = 5 is the last index of a
    /// Size-long array.
    /// </summary>
    public enum LoginType { Guest = 0, Facebook = 1, GooglePlay = 2, GameCenter = 3, GoogleSign = 4, AppleSign = 5, Size = 6 }

    /// <summary>
    /// Unset, this reads as Guest, the zero value.
    /// </summary>
    public LoginType _integrationType;
    public string _integrationKey = "";
    public int _requestType;
    public string _aosAuth = "";
    public string _fbAuth = "";
    public string _appleSign = "";
}

public class IntegrationAck : AckParam
{
    public string _baseKey = "";
}

public class ChangeNameReq : ReqParam
{
    public string _userName = "";
}

public class ChangeNameAck : AckParam
{
    public string _prevUserName = "";
    public List<ItemReward> _rewardList = new();
}

/// <summary>
/// Adds no fields, so the request's type alone says what is asked.
/// </summary>
public class ResetAccountReq : ReqParam
{
}

public class ResetAccountAck : AckParam
{
}
