using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// Beside a game screen: when the parents count the games, their time goes toward the day's limit, and at the
/// limit "오늘은 여기까지!" covers the game; home goes back to the main screen.
/// </summary>
public sealed class GameGuard : Behaviour
{
    private LimitScreen? _screen;

    public LimitScreen? limitScreen => _screen is { IsDestroyed: false } s ? s : null;

    protected override void Update()
    {
        if (limitScreen != null) return;
        var limit = WatchLimit.getInstance();
        if (!limit.gamesCount) return;
        limit.add(Node.Game?.Time.UnscaledDeltaTime ?? 0, isGame: true);
        var state = limit.state;
        if (state.allowed) return;
        limit.flush();
        _screen = LimitScreen.show(Node.Find("Panel") ?? Node, state.stop);
        _screen.homeEvent += () => Util.getInstance().replaceMainScene();
    }

    protected override void OnDestroy() => WatchLimit.getInstance().flush();
}
