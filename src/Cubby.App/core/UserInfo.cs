namespace Cubby.App.Core;

/// <summary>The login record: the current user, and what is kept for the next start.</summary>
public class UserInfo
{
    public string id = "";
    public string password = "";
    public string kind = UserInfoKind.Old;
    public string device_id = "";
    public string device_model = "";
}

/// <summary>The kinds of account, as the server names them.</summary>
public static class UserInfoKind
{
    public const string Old = "old";
    public const string Google = "google";
    public const string Naver = "naver";
    public const string Kakao = "kakao";
}
