using Cubby.Platform.Elements;

namespace Cubby.App.Core;

/// <summary>Fitting texts into list cells, and the episode labels of the lists.</summary>
public partial class Util
{
    private const string LabelColor = "#FFD200";

    private Text measurer(int kind) => kind == 0 ? _category_text : _video_text;

    /// <summary>The preferred single-line width of a text: size 28 for kind 0, size 20 otherwise.</summary>
    public int getStringLength(string str, int kind)
    {
        var m = measurer(kind);
        m.Value = str;
        return (int)m.PreferredWidth;
    }

    private float width(string str, int kind)
    {
        var m = measurer(kind);
        m.Value = str;
        return m.PreferredWidth;
    }

    /// <summary>The text, shortened with ".." until it is narrower than 240 - kind.</summary>
    public string getString(string str, int kind)
    {
        var limit = 240 - kind;
        if (width(str, kind) < limit) return str;
        var shortened = str;
        while (shortened.Length > 0)
        {
            var cut = shortened.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(shortened[cut]) && char.IsHighSurrogate(shortened[cut - 1])) cut--;
            shortened = shortened[..cut];
            var candidate = shortened + "..";
            if (width(candidate, kind) < limit) return candidate;
        }
        return "..";
    }

    /// <summary>The episode label of a list entry; end number 99 is the ending.</summary>
    public static string setEpisodeKind(int episode, int end = 99)
    {
        if (episode < 0) return "";
        if (episode == 0) return "<color=" + LabelColor + ">오프닝 </color> ";
        if (episode == end) return "<color=" + LabelColor + ">엔딩 </color> ";
        var number = episode > end ? episode - 1 : episode;
        return "<color=" + LabelColor + ">" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "화</color> ";
    }

    /// <summary>The list title of a video: its episode label, then the title shortened to fit beside it.</summary>
    public string getVideoTitle(VideoInfo info, Text? text = null)
    {
        var label = setEpisodeKind(info.episode);
        var w = label.Length > 0 ? getStringLength(label, 1) : 1;
        var title = label + getString(info.title, w);
        if (text != null) text.Value = title;
        return title;
    }
}
