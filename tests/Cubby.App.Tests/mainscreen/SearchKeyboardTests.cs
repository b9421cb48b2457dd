/*
 * Drives the search view's on-screen Korean keyboard in the running app and checks how tapped
 * letters become syllables, searches and saved text. A test opens the search tab through the
 * fixture, taps the "keys" button, then sends letters through Tap. The field holds two parts that
 * the assertions read as a pair: Value is the settled text, and Composition is the syllable still
 * being built. Searching or closing the keyboard has to move the second part into the first. Tests
 * that search wait for the real server's reply before reading the analytics log.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Input;
using static Cubby.App.Tests.MainScreen.SearchFixture;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The search view's own Korean keyboard, tapped with the finger in the running app.</summary>
public class SearchKeyboardTests
{
    private const string Keys = View + "Keyboard/Keys/";

    private static void Tap(AppHarness h, string keys)
    {
        // A key's node is named after the letter on it, so the string must hold single letters
        // such as ㅂ, not built syllables. The frame after each tap lets the field take one letter
        // before the next arrives.
        foreach (var k in keys)
        {
            h.Tap(Keys + k);
            h.Step();
        }
    }

    /// <summary>
    /// Opening the tab logs an entry with this same prefix, so the newest match is taken. If a
    /// search logged nothing, that older entry would come back and the caller's comparison would
    /// fail.
    /// </summary>
    private static string Searched(SpeechTestHost host) =>
        host.Analytics.Last(c => c.StartsWith("sendAnalytics(검색,data,", StringComparison.Ordinal));

    [Fact]
    public async Task Keys_ComposeInTheField_TheSyllableBeingBuiltShownWhereItWillLand()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Top + "keys");
        h.Step();
        Assert.True(h.Get(View + "Keyboard").ActiveSelf);
        Assert.False(h.Get(View + "Character").ActiveSelf);

        // The third letter first closes the syllable as its final consonant: ㅂ, ㅗ, ㄹ give 볼, with
        // nothing settled yet.
        Tap(h, "ㅂㅗㄹ");
        Assert.Equal(("", "볼"), (Scene.searchInputField.Value, Scene.searchInputField.Composition));
        // A vowel takes the final consonant along into a new syllable, so 볼 plus ㅣ settles 보 and
        // leaves 리 in composition.
        Tap(h, "ㅣ");
        Assert.Equal(("보", "리"), (Scene.searchInputField.Value, Scene.searchInputField.Composition));
        Assert.Equal("보리", Scene.searchInputField.Label.Value);
        Assert.True(Scene.searchInputField.CompositionMark.ActiveSelf);
        Assert.True(Scene.searchInputField.IsFocused);

        // Back undoes one letter of the syllable in progress, not the whole of it: 리 falls back to
        // ㄹ and the settled 보 is untouched.
        h.Tap(Keys + "back");
        h.Step();
        Assert.Equal(("보", "ㄹ"), (Scene.searchInputField.Value, Scene.searchInputField.Composition));
        // Shift turns ㄱ into ㄲ, which cannot join the lone ㄹ, so ㄹ settles. Shift serves one
        // letter and is then off again.
        h.Tap(Keys + "shift");
        Tap(h, "ㄱ");
        Assert.Equal(("보ㄹ", "ㄲ"), (Scene.searchInputField.Value, Scene.searchInputField.Composition));
        Assert.False(Scene.searchKeyboard.isShifted);
    }

    /// <summary>
    /// These labels select the branch in the test below. Enter has no case of its own, so a new
    /// label without a case would run as Enter.
    /// </summary>
    public static TheoryData<string> Ends() => ["the keyboard's search key", "the search button", "Enter on the real keyboard"];

    [Theory]
    [MemberData(nameof(Ends))]
    public async Task SearchMidSyllable_SearchesTheWholeWord(string how)
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Top + "keys");
        h.Step();
        Tap(h, "ㅂㅗㄹㅣ");

        switch (how)
        {
            case "the keyboard's search key": h.Tap(Keys + "enter"); break;
            case "the search button": h.Tap(Top + "search"); break;
            default: h.Driver.PressKey(Key.Enter); break;
        }
        // Idle also holds when no search has begun, so the wait asks for results as well.
        Assert.True(h.RunUntil(() => Idle && Scene._videoCellList.Count > 0));

        Assert.Equal("sendAnalytics(검색,data,보리검색)", Searched(host));
        Assert.Equal("보리", h.Util.prev_search_word);
        Assert.Equal("", Scene.searchInputField.Composition);
        // The results want the room: the keyboard goes.
        Assert.False(h.Get(View + "Keyboard").ActiveSelf);
    }

    [Fact]
    public async Task ConsonantsAlone_SearchByInitials()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Top + "keys");
        h.Step();
        Tap(h, "ㅂㄹ");
        h.Tap(Keys + "enter");
        // An alert also ends the wait, so a search without matches fails at the check for cells
        // below and not by running out of time.
        Assert.True(h.RunUntil(() => Idle && (Scene._videoCellList.Count > 0 || AlertMessage(h) != null)));

        Assert.Equal("sendAnalytics(검색,data,ㅂㄹ검색)", Searched(host));
        Assert.NotEmpty(Scene._videoCellList);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task TapOnTheField_OpensTheKeyboardOnlyWithoutAnInputMethod(bool inputMethod, bool opens)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Util.env.hasInputMethod = inputMethod;

        h.Tap(Top + "InputField");
        h.Step();

        Assert.Equal(opens, h.Get(View + "Keyboard").ActiveSelf);
        Assert.True(Scene.searchInputField.IsFocused);
    }

    [Fact]
    public async Task BackKeyOrCloseKey_CloseTheKeyboard_KeepWhatWasTyped_AndBringTheCharacterBack()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Step();
        // Baseline for the two closings below; each must bring the count back here, or a stale
        // action would stay behind to receive a later back press.
        var actions = BackKeyManager.getInstance()._actionList.Count;
        h.Tap(Top + "keys");
        h.Step();
        Tap(h, "ㄱㅏ");

        h.PressBack();
        h.Step();
        Assert.False(h.Get(View + "Keyboard").ActiveSelf);
        Assert.True(h.Get(View + "Character").ActiveSelf);
        // Closing settles the unfinished syllable: 가 moves from Composition to Value instead of
        // being lost.
        Assert.Equal(("가", ""), (Scene.searchInputField.Value, Scene.searchInputField.Composition));
        Assert.Equal(actions, BackKeyManager.getInstance()._actionList.Count);

        h.Tap(Top + "keys");
        h.Step();
        h.Tap(Keys + "close");
        h.Step();
        Assert.False(h.Get(View + "Keyboard").ActiveSelf);
        Assert.True(h.Get(View + "Character").ActiveSelf);
        Assert.Equal(actions, BackKeyManager.getInstance()._actionList.Count);
    }

    /// <summary>
    /// A member of the class wins over one imported by using static, so calls here reach this
    /// method and not the fixture's AlertMessage.
    /// </summary>
    private static string? AlertMessage(AppHarness h) => Cubby.App.Tests.Accounts.AccountPage.AlertMessage(h);
}
