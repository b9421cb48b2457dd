using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public enum AlertType
    {
        FINISH = 0,
        WRONG_ACCESS = 1,
        DOWNLOADING_IMPOSSIBLE = 2,
        MEMBER_NOT = 3,
        DELETE_NOT_MOVE = 5,
        LOGIN_ALREADY = 6,
        LOGIN_FAIL = 7,
        LOGOUT = 8,
        NETWORK_ONLY = 9,
        SEARCH_EMPTY = 10,
        NOT_YET = 12,
        LOGIN_NAVER = 14,
        LOGIN_GOOGLE = 15,
        LOGIN_KAKAO = 16,
        LOGIN_CONNECT = 17,
        NOTPOSSIBLECHROMECAST = 18,
        NOT_WIFI = 19,
        CHROMECASTNOTAVAILE = 20,
        CHROMECASTOFF = 21,
        CHROMECASTFAILED = 22,
    }

    /// <summary>Message and button labels of one alert; <see cref="Right"/> is "" for a one-button alert.</summary>
    public readonly record struct AlertText(string Message, string Left, string Right);

    private const string Ok = "확 인";

    /// <summary>What a cast button says on a computer where casting is turned off.</summary>
    public const string CAST_OFF = "TV로 보기가 꺼져 있어요.\n어른께 켜 달라고 해 주세요.";
    private const string LinkFirst = "기존 ID를 보유하고 계시면\n기존 ID 로그인 후에 연동하세요.";

    private static readonly Dictionary<AlertType, AlertText> AlertTexts = new()
    {
        [AlertType.FINISH] = new("정말로 종료하시겠습니까?", "네", "아니오"),
        [AlertType.WRONG_ACCESS] = new("잘못된 연결입니다.", Ok, ""),
        [AlertType.DOWNLOADING_IMPOSSIBLE] = new("다운로드 중에는 불가능 합니다.", Ok, ""),
        [AlertType.MEMBER_NOT] = new("회원만 가능합니다.", Ok, ""),
        [AlertType.DELETE_NOT_MOVE] = new("편집 중에는 이동이 불가능합니다.", Ok, ""),
        [AlertType.LOGIN_ALREADY] = new("이미 가입된 계정입니다.", Ok, ""),
        [AlertType.LOGIN_FAIL] = new("로그인 실패하였습니다.", Ok, ""),
        [AlertType.LOGOUT] = new("정말로 로그아웃하시겠습니까?", "네", "아니오"),
        [AlertType.NETWORK_ONLY] = new("인터넷 연결이 필요합니다.", Ok, ""),
        [AlertType.SEARCH_EMPTY] = new("검색결과가 없습니다.", Ok, ""),
        [AlertType.NOT_YET] = new("아직 준비 중입니다.", Ok, ""),
        [AlertType.LOGIN_NAVER] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_GOOGLE] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_KAKAO] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_CONNECT] = new("네이버 or 구글 or 카카오 연동 시\n기존 ID를 사용 할 수 없습니다.", Ok, "취 소"),
        [AlertType.NOTPOSSIBLECHROMECAST] = new("안드로이드 버전이 낮아\n크롬캐스트를 이용할 수 없습니다.", Ok, ""),
        [AlertType.NOT_WIFI] = new("와이파이를 연결해 주세요.", Ok, ""),
        [AlertType.CHROMECASTNOTAVAILE] = new("크롬캐스트 장치를 찾을 수 없습니다.", Ok, ""),
        [AlertType.CHROMECASTOFF] = new(CAST_OFF, Ok, ""),
        [AlertType.CHROMECASTFAILED] = new("TV에서 영상을 틀 수 없었어요.\n잠시 뒤에 다시 해 보세요.", Ok, ""),
    };

    /// <summary>The texts of an alert type; false for a value outside the table.</summary>
    public static bool TryGetAlertText(AlertType type, out AlertText text) => AlertTexts.TryGetValue(type, out text);
}
