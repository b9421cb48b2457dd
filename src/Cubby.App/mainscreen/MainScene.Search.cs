/*
 * Exposes the search page's members on the main scene and forwards each call or read to one
 * SearchPage. That page holds the search state, including the microphone flags and the voice clip
 * id, so the scene keeps no copy that could differ.
 */
using Cubby.Platform.Skeleton;

namespace Cubby.App.MainScreen;

/// <summary>The search page's named members; <see cref="SearchPage"/> does the work.</summary>
public partial class MainScene
{
    public const double MicAnswerSeconds = SearchPage.MicAnswerSeconds;

    public const double NoticeSeconds = SearchPage.NoticeSeconds;

    public const string CharacterIdle = SearchPage.CharacterIdle, CharacterBusy = SearchPage.CharacterBusy;

    /// <summary>
    /// Null until search is first read, which onCreated does when it resets voiceClipId. Later
    /// reads get the same page, so its state lasts as long as this scene.
    /// </summary>
    private SearchPage? _search;

    /// <summary>The main screen's search page.</summary>
    public SearchPage search => _search ??= new SearchPage(this);

    public bool _isMicStart => search._isMicStart;

    public bool _isMicFind => search._isMicFind;

    public MyInputField searchInputField => search.searchInputField;

    public HangulKeyboard searchKeyboard => search.searchKeyboard;

    public SkeletonGraphic? _character => search._character;

    public bool isAddDelegate => search.isAddDelegate;

    public int voiceClipId => search.voiceClipId;

    public void makeSearchView(bool isFirst) => search.makeSearchView(isFirst);

    public void androidMSG(string msg) => search.androidMSG(msg);

    public void STTresult(string result) => search.STTresult(result);

    public void onClick_Character() => search.onClick_Character();

    private void releaseSearchReceivers() => search.release();
}
