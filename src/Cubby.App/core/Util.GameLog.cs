using System.Collections;

namespace Cubby.App.Core;

/// <summary>The play log of the games; a task of the app context, so it outlives the screen change after it.</summary>
public partial class Util
{
    public void set_game_log(int game, int seq) => StartTask(request_game_log(game, seq));

    private IEnumerator request_game_log(int game, int seq)
    {
        var request = server.Post(MyUrl.SET_GAME_LOG, ("game", game), ("seq", seq));
        yield return request.task;
        if (request.isError)
        {
            AppLog.Info("set_game_log error " + request.error);
            yield break;
        }
        // A reply that is not a number leaves the last one.
        if (JsonRead.TryParseDigits(request.text, out var number)) game_seq = number;
    }
}
