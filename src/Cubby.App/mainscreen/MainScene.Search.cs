using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    /// <summary>How long the blind waits for the host to say anything before it gives up.</summary>
    public const double MicAnswerSeconds = 10;

    public const double NoticeSeconds = 3.5;

    public bool _isMicStart;
    public bool _isMicFind;
    private bool _isSearchViewMade;
    private bool _isMicWaiting;

    private Node searchTop => search_view_obj.Find("Top")!;

    public MyInputField searchInputField => (MyInputField)searchTop.Find("InputField")!;

    private Node characterArea => search_view_obj.Find("Character")!;

    public HangulKeyboard searchKeyboard => search_view_obj.Find(HangulKeyboard.NodeName)!.GetBehaviour<HangulKeyboard>()!;

    // Whether the character was on screen when the keyboard covered it.
    private bool _characterUnderKeyboard;

    /// <summary>The opening page (true), or the results in <c>_videoInfoList</c> (false).</summary>
    public void makeSearchView(bool isFirst)
    {
        _isMicStart = false;
        if (isFirst) _isMicFind = false;
        var first = topCategory(_selectCategoryList[0]);
        var util = Util.getInstance();

        if (!_isSearchViewMade)
        {
            _isSearchViewMade = true;
            findCharacter();
            SearchVoices.RegisterMissing((Game ?? Cubby.Platform.Game.Current)!.Sounds);
            util._STTresult = STTresult;
            util._MSG = androidMSG;
            replaceClick(searchTop.Find("mic")!, onClick_Mic);
            searchInputField.Submit += _ => onClick_SearchWord();
            wireKeyboard();
        }

        var viewport = search_view_obj.Find("Viewport")!;
        var content = viewport.Find("Content")!;
        if (!isFirst)
        {
            if (_isMicFind)
            {
                MainLinks.SendButtonFireBaseLog("검색", "마이크", searchInputField.Value, "");
                _isMicFind = false;
            }
            setScrollEnabled(search_view_obj, true);
            searchKeyboard.close();
            characterArea.SetActive(false);
            util.prev_search_word = searchInputField.Value;
            all_cell_remove();
            var videoPanel = content.Find("Video")!;
            videoPanel.DestroyChildren();
            showCells(videoPanel, _videoInfoList, Cell.Cell_Type.SERCH, content, first);
            setVideoCellPosition(viewport, 4);
            return;
        }

        all_cell_remove();
        content.Find("Video")!.DestroyChildren();
        searchKeyboard.close();
        characterArea.SetActive(true);
        setScrollEnabled(search_view_obj, false);
        searchInputField.Value = "";
        replaceClick(searchTop.Find("search")!, onClick_SearchWord);
        setViewActive(ViewType.SEARCH);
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
        setScrollY(search_view_obj, 0);
    }

    private void startSearch(string word)
    {
        // The newest word wins: an older reply must not replace its results.
        StopTask("get_search");
        startNamedTask("get_search", getSearch(word));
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
        _videoInfoList = [];
        foreach (var e in array.EnumerateArray())
            if (util.parsingVideoInfo(e) is { } v) _videoInfoList.Add(v);
        if (_videoInfoList.Count == 0) showAlert(AlertType.SEARCH_EMPTY);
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
        search_blind_obj.SetActive(true);
        replaceClick(search_blind_obj.Find("Blind")!, () => search_blind_obj.SetActive(false));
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
        StopTask("mic_answer");
        StartTask(micAnswerTimeout(), "mic_answer");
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
        StopTask("mic_answer");
        search_blind_obj.SetActive(false);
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
        var notice = search_view_obj.Find("Notice")!;
        setLabel(notice, text);
        notice.ClearTweens();
        notice.SetActive(true);
        notice.Alpha = 0;
        notice.FadeIn(Theme.DurationNormal).Then(NoticeSeconds).FadeTo(0, Theme.DurationNormal)
            .OnComplete(() => notice.SetActive(false));
    }

    private void releaseSearchReceivers()
    {
        var util = Util.getInstance();
        if (util._STTresult == STTresult) util._STTresult = null;
        if (util._MSG == androidMSG) util._MSG = null;
    }
}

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
