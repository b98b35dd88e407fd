namespace Game.Rules.Net;

/// <summary>The account's rights from the connect answer.</summary>
public static class accountPermission
{
    public enum eType { ACCOUNT_USER = 0, ACCOUNT_TESTER = 1, ACCOUNT_GM = 2, ACCOUNT_MASTER = 3 }
}
