/*
 * Checks text from measuring to drawing: TextLayout for widths and line breaks, TextMarkup for
 * colour runs, and the textures a Text node uses through a HeadlessGame's renderer. Widths are
 * compared with each other or with loose limits, so the tests do not depend on exact glyph sizes.
 */
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class TextTests
{
    [Fact]
    public void PreferredWidth_IgnoresColorTagsAndGrowsWithSize()
    {
        var plain = TextLayout.PreferredWidth("오프닝 뽀로로", 28);
        var tagged = TextLayout.PreferredWidth("<color=#FFD200>오프닝 </color>뽀로로", 28);
        Assert.True(plain > 50);
        Assert.Equal(plain, tagged, 2);
        Assert.InRange(TextLayout.PreferredWidth("오프닝 뽀로로", 56) / plain, 1.95, 2.05);
    }

    [Fact]
    public void PreferredWidth_CountsTrailingSpaces()
    {
        Assert.True(TextLayout.PreferredWidth("오프닝  ", 20) > TextLayout.PreferredWidth("오프닝", 20) + 5);
    }

    [Fact]
    public void Markup_NestedColors_AndUnknownTagsKept()
    {
        // Closing the inner tag returns to the enclosing red for d, and closing the outer one
        // returns to the default black. The size tag is not recognised, so it stays as literal
        // text.
        var runs = TextMarkup.Parse("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e <size=3>", Color.Black);
        Assert.Equal(["a", "b", "c", "d", "e <size=3>"], runs.Select(r => r.Text));
        Assert.Equal(new Color(255, 0, 0), runs[3].Color);
        Assert.Equal(Color.Black, runs[4].Color);
    }

    [Fact]
    public void Layout_WrapsAtWordsAndBreaksLongWords()
    {
        var oneLine = TextLayout.PreferredWidth("가나다 라마바", 20);
        // At 70 percent of the full width the two words cannot share a line, but each fits alone.
        var wrapped = TextLayout.Create("가나다 라마바", 20, oneLine * 0.7f, Color.Black);
        Assert.Equal(2, wrapped.Lines.Count);
        var longWord = TextLayout.Create("가나다라마바사아자차카타파하", 20, 60, Color.Black);
        Assert.True(longWord.Lines.Count > 2);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 60.5f));
        // The empty line between the two breaks counts as a line.
        Assert.Equal(3, TextLayout.Create("a\n\nb", 20, 1000, Color.Black).Lines.Count);
    }

    [Fact]
    public void Draw_RasterizesOnceUntilTextChanges()
    {
        var h = new HeadlessGame();
        // With no unused textures kept, the old text's texture is released on change, so the live
        // count can be exactly 1 and then 0.
        TextureCache.For(h.Renderer).KeepUnused = 0;
        var t = h.Root.Add(new Text("t", "안녕하세요") { SizeDelta = new(300, 50) });
        h.Step(3);
        var created = h.Renderer.TexturesCreated;
        Assert.True(created >= 1);
        t.Value = "반가워요";
        h.Step();
        Assert.Equal(created + 1, h.Renderer.TexturesCreated);
        Assert.Equal(1, h.Renderer.LiveTextures);
        t.Destroy();
        Assert.Equal(0, h.Renderer.LiveTextures);
    }
}
