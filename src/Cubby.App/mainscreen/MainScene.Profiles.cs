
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

    // The child whose recently watched the home shows ("" before the shelves came).
    private string _recentlyOf = "";

    /// <summary>The watching child's recently watched videos of a main category, for the home's shelf.</summary>
    private List<VideoInfo> recentlyOfCurrent(int category_first)
    {
        _recentlyOf = Util.getInstance().env.profiles.currentId;
        return RecentlyWatched.forCategory(category_first);
    }

    // Another child watches now: what is kept per child on the main screen follows (a new name alone changes nothing here).
    private void onProfileChanged()
    {
        if (IsDestroyed || _recommendInfo == null || _selectCategoryList.Count == 0) return;
        if (Util.getInstance().env.profiles.currentId == _recentlyOf) return;
        _recommendInfo.recentlyVideoInfolist = recentlyOfCurrent(_selectCategoryList[0] + 1);
        if (activeViewType == ViewType.RECOMMEND && _recommendPage is { IsDestroyed: false }) makeRecommendView();
    }
}
