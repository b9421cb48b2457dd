/*
 * Names the notices showAlert can raise; each value is the key to its texts and, for two-button
 * alerts, to what confirming does.
 */
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>The alert kinds by name; <see cref="MainAlerts"/> holds their texts.</summary>
public partial class MainScene
{
    /// <summary>
    /// The numbers are written out and have gaps, so adding a member leaves the others' values
    /// alone.
    /// </summary>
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
}
