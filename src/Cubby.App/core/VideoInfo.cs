namespace Cubby.App.Core;

/// <summary>One video, or one game entry (<see cref="is_game"/>). Read once, then shared and never changed.</summary>
public class VideoInfo
{
    public string id = "";
    public string title = "";
    public int episode;
    public string video_key = "";
    public int category_first;
    public int category_second;
    public int category_third;
    public int no;
    public int isNew;
    public string thumb = "";
    public string time = "";
    public int type;
    public string option = "";
    public bool is_game;
    public int seq;
    public string asset_url = "";
    public string asset_name = "";
    public string thumb_url = "";
    public string thumb_name = "";
}
