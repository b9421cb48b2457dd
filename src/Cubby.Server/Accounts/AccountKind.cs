/*
 * Names the account kinds and separates own-id accounts from social ones; the comparison is exact,
 * so "Google" is not a known kind.
 */
namespace Cubby.Server.Accounts;

/// <summary>The account kinds the app sends in "kind".</summary>
public static class AccountKind
{
    public const string Old = "old";
    public const string Naver = "naver";
    public const string Google = "google";
    public const string Kakao = "kakao";

    public static bool IsSocial(string kind) => kind is Naver or Google or Kakao;

    public static bool IsKnown(string kind) => kind == Old || IsSocial(kind);
}
