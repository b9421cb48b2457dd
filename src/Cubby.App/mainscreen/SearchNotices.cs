namespace Cubby.App.MainScreen;

/// <summary>What the search view tells a child when voice search could not help.</summary>
public static class SearchNotices
{
    public const string Unavailable = "지금은 음성 검색을 쓸 수 없어요. 글자로 찾아볼까요?";
    public const string NotHeard = "잘 듣지 못했어요. 다시 말해 볼까요?";
    public const string NoAnswer = "음성 검색이 대답하지 않아요. 글자로 찾아볼까요?";

    /// <summary>The host's error text: nothing heard, or no way to listen at all.</summary>
    public static string forError(string msg) =>
        msg.Contains("NO_MATCH", StringComparison.Ordinal) || msg.Contains("NO_SPEECH", StringComparison.Ordinal) ? NotHeard : Unavailable;
}
