namespace Cubby.App.Cells;

public partial class Cell
{
    public const string NOT_YET_MESSAGE = "아직 준비 중입니다.";

    /// <summary>Starts the download of the cell's video. Downloads are not offered yet: the user is told so.</summary>
    public void downVideo() => showMessage(NOT_YET_MESSAGE, CONFIRM_LABEL, "", null);

    /// <summary>Opens the games, or fetches their packages first.</summary>
    private void openOrFetchGames(VideoInfo info) => openGames(info);
}
