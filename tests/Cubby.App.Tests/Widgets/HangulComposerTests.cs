/*
 * Feeds jamo to HangulComposer and compares two strings: the finished text, collected from what
 * Type returns, and the syllable still open in Composing. Run plays a whole key sequence for the
 * tables of cases; the last two tests call the composer directly, for Commit and for a key it
 * refuses.
 */
namespace Cubby.App.Tests.Widgets;

/// <summary>Two-set composition key by key: what is final, and what is still being built.</summary>
public class HangulComposerTests
{
    // Keys: jamo as on the keyboard; '<' is Backspace, which deletes a finished character when nothing is built.
    private static (string Text, string Composing) Run(string keys)
    {
        var composer = new HangulComposer();
        var text = "";
        foreach (var k in keys)
        {
            // Type returns only what this key finished, often nothing. Backspace returns false
            // when no syllable is open, and only then does a finished character go: ㅂㅗㄹㅣ leaves 보
            // and 리, and three deletions give ㄹ, then nothing open, then no 보 either.
            if (k != '<') text += composer.Type(k);
            else if (!composer.Backspace() && text.Length > 0) text = text[..^1];
        }
        return (text, composer.Composing);
    }

    /// <summary>
    /// A vowel takes the last consonant of the open syllable with it: ㄷㅏㄹㄱ is 닭, and one more ㅏ
    /// makes it 달 and 가. ㄸ cannot end a syllable, so it starts the next one.
    /// </summary>
    [Theory]
    [InlineData("ㅂ", "", "ㅂ")]
    [InlineData("ㅂㅗ", "", "보")]
    [InlineData("ㅂㅗㄹ", "", "볼")]
    [InlineData("ㅂㅗㄹㅣ", "보", "리")]
    [InlineData("ㅂㅗㄹㅣㅎㅏㄴㄱㅡㄹ", "보리한", "글")]
    [InlineData("ㄷㅏㄹㄱ", "", "닭")]
    [InlineData("ㄷㅏㄹㄱㅏ", "달", "가")]
    [InlineData("ㄱㅏㅂㅅ", "", "값")]
    [InlineData("ㅇㅓㅂㅅㅇㅓ", "없", "어")]
    [InlineData("ㅇㅗㅏ", "", "와")]
    [InlineData("ㄱㅜㅓㄴ", "", "권")]
    [InlineData("ㅇㅡㅣ", "", "의")]
    [InlineData("ㅎㅐㅅㅅ", "햇", "ㅅ")]
    [InlineData("ㄲㅗㅊ", "", "꽃")]
    [InlineData("ㅇㅣㅆ", "", "있")]
    [InlineData("ㅇㅏㄸ", "아", "ㄸ")]
    [InlineData("ㅏㅏ", "ㅏ", "ㅏ")]
    [InlineData("ㅏㄱ", "ㅏ", "ㄱ")]
    [InlineData("ㅗㅏ", "", "ㅘ")]
    [InlineData("ㅗㅏㄱ", "ㅘ", "ㄱ")]
    [InlineData("ㄱㅏㅏ", "가", "ㅏ")]
    public void Type_ComposesSyllables(string keys, string text, string composing) =>
        Assert.Equal((text, composing), Run(keys));

    /// <summary>
    /// Without a vowel, ㄱ and ㅅ stay two letters and do not merge into ㄳ.
    /// </summary>
    [Theory]
    [InlineData("ㅂㄹ", "ㅂ", "ㄹ")]
    [InlineData("ㄱㅅ", "ㄱ", "ㅅ")]
    [InlineData("ㅃㄹ", "ㅃ", "ㄹ")]
    [InlineData("ㄷㄷㄹㅇ", "ㄷㄷㄹ", "ㅇ")]
    public void Type_ConsonantsAlone_StayInitialsForTheInitialSearch(string keys, string text, string composing) =>
        Assert.Equal((text, composing), Run(keys));

    [Theory]
    [InlineData("ㄷㅏㄹㄱ<", "", "달")]
    [InlineData("ㄷㅏㄹㄱ<<", "", "다")]
    [InlineData("ㄷㅏㄹㄱ<<<", "", "ㄷ")]
    [InlineData("ㄷㅏㄹㄱ<<<<", "", "")]
    [InlineData("ㄱㅜㅓ<", "", "구")]
    [InlineData("ㅂㅗㄹㅣ<", "보", "ㄹ")]
    [InlineData("ㅂㅗㄹㅣ<<", "보", "")]
    [InlineData("ㅂㅗㄹㅣ<<<", "", "")]
    [InlineData("ㅂㅗㄹㅣ<ㅣ", "보", "리")]
    public void Backspace_TakesBackOneJamo_ThenWholeCharacters(string keys, string text, string composing) =>
        Assert.Equal((text, composing), Run(keys));

    [Fact]
    public void Commit_EndsTheSyllable_AndTheNextKeyStartsAfresh()
    {
        var composer = new HangulComposer();
        composer.Type('ㅂ');
        composer.Type('ㅗ');
        composer.Type('ㄹ');

        Assert.Equal("볼", composer.Commit());
        Assert.False(composer.IsComposing);
        // Had the syllable still been open, ㅣ would have taken the ㄹ and left 보 and 리.
        Assert.Equal("", composer.Type('ㅣ'));
        Assert.Equal("ㅣ", composer.Composing);
        Assert.False(new HangulComposer().Backspace());
    }

    [Fact]
    public void Type_SomethingNotOnTheKeyboard_IsRefused() =>
        Assert.Throws<ArgumentException>(() => new HangulComposer().Type('a'));
}
