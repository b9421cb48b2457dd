using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's search page, owned by it: the word field with its keyboard, the voice search with its
/// blind, the result grid, and the character that reacts with a voice when tapped.
/// </summary>
public sealed class SearchPage
{
    /// <summary>How long the blind waits for the host to say anything before it gives up.</summary>
    public const double MicAnswerSeconds = 10;

    public const double NoticeSeconds = 3.5;

    public const string CharacterIdle = "no", CharacterBusy = "ok";

    private readonly MainScene _scene;

    public SearchPage(MainScene scene) => _scene = scene;

    public bool _isMicStart;
    public bool _isMicFind;
    private bool _isSearchViewMade;
    private bool _isMicWaiting;

    /// <summary>The character of this screen, found once when the search view is first made.</summary>
    public SkeletonGraphic? _character;

    /// <summary>The completion handler is attached (once per screen).</summary>
    public bool isAddDelegate;

    /// <summary>The reaction's voice while it plays, else -1.</summary>
    public int voiceClipId = -1;

    private int _prevCharacterAnimation = -1;

    private Node searchTop => _scene.search_view_obj.Find("Top")!;

    public MyInputField searchInputField => (MyInputField)searchTop.Find("InputField")!;

    private Node characterArea => _scene.search_view_obj.Find("Character")!;

    public HangulKeyboard searchKeyboard => _scene.search_view_obj.Find(HangulKeyboard.NodeName)!.GetBehaviour<HangulKeyboard>()!;

    // Whether the character was on screen when the keyboard covered it.
    private bool _characterUnderKeyboard;

    /// <summary>The opening page (true), or the results in <c>_videoInfoList</c> (false).</summary>
    public void makeSearchView(bool isFirst)
    {
        _isMicStart = false;
        if (isFirst) _isMicFind = false;
        var first = _scene.topCategory(_scene._selectCategoryList[0]);
        var util = Util.getInstance();

        if (!_isSearchViewMade)
        {
            _isSearchViewMade = true;
            findCharacter();
            SearchVoices.RegisterMissing((_scene.Game ?? Cubby.Platform.Game.Current)!.Sounds);
            util._STTresult = STTresult;
            util._MSG = androidMSG;
            replaceClick(searchTop.Find("mic")!, onClick_Mic);
            searchInputField.Submit += _ => onClick_SearchWord();
            wireKeyboard();
        }

        var view = _scene.search_view_obj;
        var viewport = view.Find("Viewport")!;
        var content = viewport.Find("Content")!;
        if (!isFirst)
        {
            if (_isMicFind)
            {
                MainLinks.SendButtonFireBaseLog("검색", "마이크", searchInputField.Value, "");
                _isMicFind = false;
            }
            setScrollEnabled(view, true);
            searchKeyboard.close();
            characterArea.SetActive(false);
            util.prev_search_word = searchInputField.Value;
            _scene.all_cell_remove();
            var videoPanel = content.Find("Video")!;
            videoPanel.DestroyChildren();
            _scene.showCells(videoPanel, _scene._videoInfoList, Cell.Cell_Type.SERCH, content, first);
            _scene.setVideoCellPosition(viewport, 4);
            return;
        }

        _scene.all_cell_remove();
        content.Find("Video")!.DestroyChildren();
        searchKeyboard.close();
        characterArea.SetActive(true);
        setScrollEnabled(view, false);
        searchInputField.Value = "";
        replaceClick(searchTop.Find("search")!, onClick_SearchWord);
        _scene.setViewActive(MainScene.ViewType.SEARCH);
        startCharacter();
        showMicState();

        if (util.prev_search_word.Length > 0)
        {
            searchInputField.Value = util.prev_search_word;
            startSearch(util.prev_search_word);
        }
    }

    /// <summary>The "search" button and Enter in the field.</summary>
    public void onClick_SearchWord()
    {
        _isMicFind = false;
        // A syllable still being composed belongs to the word.
        searchInputField.CommitComposition();
        var word = searchInputField.Value;
        if (word.Length == 0) return;
        MainLinks.SendButtonFireBaseLog("검색", "돋보기", word, "");
        startSearch(word);
        setScrollY(_scene.search_view_obj, 0);
    }

    private void startSearch(string word)
    {
        // The newest word wins: an older reply must not replace its results.
        _scene.StopTask("get_search");
        _scene.startNamedTask("get_search", getSearch(word));
    }

    public IEnumerator getSearch(string word)
    {
        var util = Util.getInstance();
        var request = util.server.Post(MyUrl.GET_SEARCH_INFO, ("word", word));
        yield return request.task;
        if (request.isError)
        {
            Cubby.Platform.Log.Info("get_search error");
            yield break;
        }
        var array = JsonRead.ParseArray(request.text);
        _scene._videoInfoList = [];
        foreach (var e in array.EnumerateArray())
            if (util.parsingVideoInfo(e) is { } v) _scene._videoInfoList.Add(v);
        if (_scene._videoInfoList.Count == 0) _scene.showAlert(MainScene.AlertType.SEARCH_EMPTY);
        else makeSearchView(false);
    }

    // The keyboard switch at the end of the field; without an input method a tap on the field opens it too.
    private void wireKeyboard()
    {
        var keyboard = searchKeyboard;
        keyboard.attach(searchInputField, onClick_SearchWord);
        keyboard.shown += open =>
        {
            if (open)
            {
                _characterUnderKeyboard = characterArea.ActiveSelf;
                characterArea.SetActive(false);
            }
            else if (_characterUnderKeyboard)
            {
                _characterUnderKeyboard = false;
                characterArea.SetActive(true);
            }
        };
        replaceClick(searchTop.Find("keys")!, () =>
        {
            if (keyboard.isOpen) keyboard.close();
            else keyboard.open();
        });
        searchInputField.myInputEvent = () =>
        {
            if (!Util.getInstance().env.hasInputMethod) keyboard.open();
        };
    }

    /// <summary>The "mic" button: the blind goes up, the back key is swallowed, the host listens.</summary>
    public void onClick_Mic()
    {
        _isMicFind = true;
        MainLinks.SendButtonFireBaseLog("검색", "마이크", "", "");
        if (!_isMicWaiting) BackKeyManager.getInstance().addBackkeyAcation(() => { });
        _isMicWaiting = true;
        var blind = _scene.search_blind_obj;
        blind.SetActive(true);
        replaceClick(blind.Find("Blind")!, () => blind.SetActive(false));
        waitForMicAnswer();
        Util.getInstance().call_androidSTT();
    }

    /// <summary>A status message of the host's recognition: "START", or a text with "ERROR".</summary>
    public void androidMSG(string msg)
    {
        if (_isMicWaiting) waitForMicAnswer();
        if (_isMicStart && msg.Contains("ERROR", StringComparison.Ordinal))
        {
            _isMicStart = false;
            endMicWait();
            showSearchNotice(SearchNotices.forError(msg));
            showMicState();
        }
        if (msg == "START") _isMicStart = true;
    }

    /// <summary>The host's recognised text: into the field and searched at once.</summary>
    public void STTresult(string result)
    {
        _isMicStart = false;
        endMicWait();
        searchInputField.Value = result;
        startSearch(result);
    }

    // Every word from the host gives it the full time again; silence ends the wait like an error.
    private void waitForMicAnswer()
    {
        _scene.StopTask("mic_answer");
        _scene.StartTask(micAnswerTimeout(), "mic_answer");
    }

    private IEnumerator micAnswerTimeout()
    {
        yield return Wait.Seconds(MicAnswerSeconds);
        if (!_isMicWaiting) yield break;
        Cubby.Platform.Log.Info("speech: no answer from the host");
        _isMicStart = false;
        endMicWait();
        showSearchNotice(SearchNotices.NoAnswer);
    }

    private void endMicWait()
    {
        _scene.StopTask("mic_answer");
        _scene.search_blind_obj.SetActive(false);
        if (!_isMicWaiting) return;
        _isMicWaiting = false;
        BackKeyManager.getInstance().removeBackKeyAction();
    }

    /// <summary>The mic button looks switched off when this machine cannot listen (it still answers a tap).</summary>
    private void showMicState()
    {
        bool ready = Util.getInstance().isSpeechRecoReady();
        var mic = searchTop.Find("mic")!;
        mic.Find("Icon")!.SetActive(ready);
        mic.Find("Off")!.SetActive(!ready);
        if (mic.Find("Face") is Shape face)
        {
            face.Color = ready ? Theme.Secondary : SearchLook.OffFace;
            face.GradientBottom = ready ? Theme.SecondaryDeep : SearchLook.OffFaceDeep;
        }
        searchTop.Find("MicCaption")!.SetActive(!ready);
    }

    /// <summary>A short line over the page that goes away by itself.</summary>
    public void showSearchNotice(string text)
    {
        var notice = _scene.search_view_obj.Find("Notice")!;
        setLabel(notice, text);
        notice.ClearTweens();
        notice.SetActive(true);
        notice.Alpha = 0;
        notice.FadeIn(Theme.DurationNormal).Then(NoticeSeconds).FadeTo(0, Theme.DurationNormal)
            .OnComplete(() => notice.SetActive(false));
    }

    public void release()
    {
        var util = Util.getInstance();
        if (util._STTresult == STTresult) util._STTresult = null;
        if (util._MSG == androidMSG) util._MSG = null;
    }

    // The character: idle on track 0, a reaction with its voice on track 1 when tapped.

    private void findCharacter() =>
        _character = characterArea.Descendants<SkeletonGraphic>().FirstOrDefault();

    /// <summary>Setup pose, no tracks, the idle loop; ready for a tap.</summary>
    private void setCharacterIdle()
    {
        if (_character == null) return;
        _character.Skeleton.SetToSetupPose();
        _character.State.ClearTracks();
        _character.Play("1", true, 0);
        _character.Advance(0);
        _character.Name = CharacterIdle;
    }

    private void startCharacter()
    {
        if (_character == null) return;
        setCharacterIdle();
        if (!isAddDelegate)
        {
            _character.State.Complete += onCharacterComplete;
            isAddDelegate = true;
        }
        replaceClick(characterArea.Find("Touch")!, onClick_Character);
    }

    /// <summary>A reaction other than the last one, its voice, once on track 1; a tap during one does nothing.</summary>
    public void onClick_Character()
    {
        if (_character == null || !_character.ActiveInHierarchy || _character.Name != CharacterIdle) return;
        _character.Name = CharacterBusy;
        _character.Skeleton.SetToSetupPose();
        _character.State.ClearTracks();
        var random = Util.getInstance().env.random;
        int reaction;
        do reaction = random.Next(2, 5);
        while (reaction == _prevCharacterAnimation);
        _prevCharacterAnimation = reaction;
        voiceClipId = SoundManager.getInstance().playEffect(SearchCharacter.ReactionVoices[reaction], 0, false, 1, 0);
        _character.Play(reaction.ToString(System.Globalization.CultureInfo.InvariantCulture), false, 1);
        _character.Advance(0);
    }

    private void onCharacterComplete(TrackEntry entry)
    {
        if (entry.Track == 0) return;
        setCharacterIdle();
        voiceClipId = -1;
    }
}
