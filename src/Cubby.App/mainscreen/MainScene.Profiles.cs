using Cubby.App.Family;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    /// <summary>The chooser "누가 볼까요?" once the start is through, when more than one child watches here.</summary>
    private void askWhoWatches(Action then)
    {
        if (Util.getInstance().env.profiles.all.Count < 2)
        {
            then();
            return;
        }
        ProfileChooser.show(topPanel, then);
    }

    // Another child watches now: what is kept per child on the main screen follows.
    private void onProfileChanged()
    {
        if (IsDestroyed || _recommendInfo == null || _selectCategoryList.Count == 0) return;
        _recommendInfo.recentlyVideoInfolist = RecentlyWatched.forCategory(_selectCategoryList[0] + 1);
        if (activeViewType == ViewType.RECOMMEND && _recommendPage is { IsDestroyed: false }) makeRecommendView();
    }
}
