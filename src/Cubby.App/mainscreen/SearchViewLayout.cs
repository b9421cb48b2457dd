/*
 * Builds the node tree of the search view and of the voice-search blind: positions, looks and
 * starting visibility, but no click actions. Build makes the scroll view, moves its viewport below
 * the top bar, then adds the bar, the character area, the keyboard and the notice; BuildBlind
 * makes a separate panel under the root. SearchPage later finds these nodes by name to attach
 * actions and to show or hide them, so a name changed here must change there too. Top-left
 * positions count y from 0 at the top, negative downwards.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The search view: "Top" with the word field and the "search" and "mic" buttons, the character area
/// ("Character" with the character and its tap area "Touch"), the results list below the top bar, and the
/// on-screen Korean keyboard ("Keyboard", opened by "keys" at the end of the field) at the bottom.
/// The blind of voice search is a layer of its own over the whole screen.
/// </summary>
internal static class SearchViewLayout
{
    public const string ViewName = "search_view", BlindName = "search_blind";
    public const float FieldWidth = 720, FieldHeight = 72, ButtonSize = 84, KeysWidth = 112, KeysHeight = 56;

    public static MyScrollRect Build(Node views, float x, float width, float height, float topBarHeight)
    {
        var view = LayoutKit.ScrollView(views, ViewName, x, 0, width, height, withVideoPanel: true);
        // The viewport loses the bar's height as well as moving down: a height of 800 with a bar
        // of 120 gives 680, starting at -120. VideoGrid reads this height to decide which rows
        // hold cells.
        LayoutKit.PlaceViewport(view, 0, -topBarHeight, width, height - topBarHeight);
        buildTop(view, width, topBarHeight);
        buildCharacterArea(view, width, height, topBarHeight);
        // Centred across the view, with its lower edge SpaceM above the view's bottom.
        HangulKeyboard.build(view, (width - HangulKeyboard.Width) / 2, -(height - HangulKeyboard.Height - Theme.SpaceM));

        var notice = LayoutKit.Card(view, "Notice", SearchLook.NoticeFace, Theme.RadiusPill, Look.SoftShadow);
        notice.TopLeft((width - 640) / 2, -topBarHeight - 6, 640, 64);
        notice.RaycastTarget = false;
        LayoutKit.Label(notice, "Text", "", Theme.TextBody, SearchLook.NoticeInk).Filled();
        // Stays hidden until SearchPage.showSearchNotice sets the "Text" label and fades the card
        // in.
        notice.SetActive(false);
        return view;
    }

    private static void buildTop(Node view, float width, float topBarHeight)
    {
        var top = view.Add(new Node("Top")).TopLeft(0, 0, width, topBarHeight);
        // The field and the two round buttons, each with a SpaceM gap before it, are centred as
        // one group; the mic caption is not counted and hangs to the right of it.
        float total = FieldWidth + 2 * (ButtonSize + Theme.SpaceM);
        float left = (width - total) / 2;
        // Centres the field in the bar: with a bar of 120, y is -24, leaving 24 above and below.
        // The rest of the row is placed relative to this y.
        float y = -(topBarHeight - FieldHeight) / 2;

        var face = LayoutKit.Card(top, "Field", Look.Panel, Theme.RadiusPill, Look.SoftShadow).TopLeft(left, y, FieldWidth, FieldHeight);
        face.BorderColor = SearchLook.FieldBorder;
        face.BorderWidth = Theme.BorderWidth;
        face.RaycastTarget = false;
        LayoutKit.Icon(top, "Glass", LayoutKit.Paint(CategoryIcons.Search, bright: false)).TopLeft(left + 22, y - 16, 40, 40);

        // The width leaves room for the glass icon and the "keys" button: 720 - 90 - 112 = 518, so
        // the text ends at left + 588, 10 before "keys" starts at left + 598.
        var field = top.Add(new MyInputField("InputField")).TopLeft(left + 70, y, FieldWidth - 90 - KeysWidth, FieldHeight);
        field.CharacterLimit = 1000;
        field.Placeholder.Value = "보고 싶은 영상 이름을 써 보세요";
        field.Placeholder.FontSize = Theme.TextLabel;
        field.Placeholder.Color = Theme.InkFaint;
        field.Label.FontSize = Theme.TextLabel;
        field.Label.Color = Look.Ink;
        field.Caret.Color = Look.Accent;

        // The on-screen keyboard's switch, inside the field's end.
        var keys = top.Add(new MyButton("keys")).TopLeft(left + FieldWidth - KeysWidth - 10, y - (FieldHeight - KeysHeight) / 2, KeysWidth, KeysHeight);
        keys.Add(Theme.PillFace("Face", new(KeysWidth, KeysHeight), Theme.SecondarySoft, Theme.SecondarySoft)).Filled().RaycastTarget = false;
        LayoutKit.Label(keys, "Text", "가나다", Theme.TextBody, Theme.SecondaryDeep).Filled().RaycastTarget = false;

        float bx = left + FieldWidth + Theme.SpaceM;
        // The button is 12 taller than the field, so it starts 6 higher (72 - 84 = -12, halved)
        // and both share a centre line.
        roundButton(top, "search", bx, y - (FieldHeight - ButtonSize) / 2, Theme.Primary, Theme.PrimaryDeep,
            LayoutKit.Paint(CategoryIcons.Search, bright: true));
        var mic = roundButton(top, "mic", bx + ButtonSize + Theme.SpaceM, y - (FieldHeight - ButtonSize) / 2, Theme.Secondary,
            Theme.SecondaryDeep, LayoutKit.Paint(SearchIcons.Mic, bright: true));
        // Shown instead of the microphone when this machine cannot listen.
        var off = LayoutKit.Icon(mic, "Off", SearchLook.PaintOff(SearchIcons.MicOff));
        off.Centered(0, 0, 56, 56);
        // SearchPage.showMicState switches "Icon" and "Off" in opposite directions, so one of them
        // shows at a time.
        off.SetActive(false);
        var caption = LayoutKit.Label(top, "MicCaption", "음성 검색\n꺼져 있어요", Theme.TextCaption - 2, Look.InkSoft, TextAlign.MiddleLeft);
        caption.Wrap = true;
        // Starts SpaceM - 6 past the mic button's right edge; 64 high and 4 down, it is centred on
        // the field's 72.
        caption.TopLeft(bx + 2 * (ButtonSize + Theme.SpaceM) - 6, y - 4, 130, 64);
        caption.SetActive(false);
    }

    /// <summary>
    /// Shared by "search" and "mic". The child names matter: showMicState recolours the mic's
    /// "Face" and hides its "Icon".
    /// </summary>
    private static MyButton roundButton(Node top, string name, float x, float y, Cubby.Platform.Graphics.Color fill,
        Cubby.Platform.Graphics.Color deep, string icon)
    {
        var b = top.Add(new MyButton(name)).TopLeft(x, y, ButtonSize, ButtonSize);
        var face = b.Add(Theme.PillFace("Face", new(ButtonSize, ButtonSize), fill, deep)).Filled();
        face.RaycastTarget = false;
        LayoutKit.Icon(b, "Icon", icon).Centered(0, 0, 52, 52);
        return b;
    }

    private static void buildCharacterArea(Node view, float width, float height, float topBarHeight)
    {
        var area = view.Add(new Node("Character")).TopLeft(0, -topBarHeight, width, height - topBarHeight);
        var bubble = LayoutKit.Card(area, "Bubble", Look.Panel, Theme.RadiusLarge, Look.SoftShadow).Centered(300, 130, 280, 110);
        bubble.RaycastTarget = false;
        var hint = LayoutKit.Label(bubble, "Text", "나를 눌러 봐!\n같이 영상 찾자", Theme.TextBody, Look.Ink);
        hint.Wrap = true;
        hint.LineSpacing = 1.2f;
        hint.Filled();
        // The rig's origin is between the feet.
        var character = area.Add(SearchCharacter.Create()).Centered(0, -140, 300, 330);
        character.Scale = new System.Numerics.Vector2(0.85f);
        // Reaches from -145 to 225 around the area's centre (40 ± 185), so it begins just below
        // the feet at -140. It has no click sound; the tap plays the reaction's voice instead,
        // once SearchPage.startCharacter has attached the action.
        var touch = area.Add(new MyButton("Touch") { clickSound = MyButton.ClickSound.NONE }).Centered(0, 40, 320, 370);
        touch.setPressedScale(1);
        touch.Add(new Shape("Hit") { Color = Theme.Invisible }).Filled();
    }

    /// <summary>The blind over the whole screen while the machine listens; a tap on it hides it.</summary>
    public static Node BuildBlind(Node root)
    {
        var blind = root.Add(MyPanel.Create(BlindName));
        // The action that hides the panel is attached by SearchPage.onClick_Mic on each use. Such
        // a tap only hides the panel; the wait for the host goes on until an answer, an error or
        // the timeout.
        var button = blind.Add(new MyButton("Blind") { clickSound = MyButton.ClickSound.NONE }).Filled();
        button.setPressedScale(1);
        // Oversized on purpose, 2000 each way from the centre, so that the dimming does not depend
        // on the root's size.
        var dim = LayoutKit.Card(button, "Dim", Look.Dim, 0).Centered(0, 0, 4000, 4000);
        dim.RaycastTarget = false;
        var card = LayoutKit.Card(button, "Card", Look.Panel, 40, Look.LiftedShadow).Centered(0, 0, 520, 320);
        card.RaycastTarget = false;
        var waves = LayoutKit.Icon(card, "Waves", LayoutKit.Paint(SearchIcons.Listening, bright: false));
        waves.Centered(0, 62, 130, 130);
        LayoutKit.Label(card, "Title", "듣고 있어요", Theme.TextTitle, Look.Ink).Centered(0, -40, 480, 50);
        LayoutKit.Label(card, "Hint", "찾고 싶은 영상을 말해 보세요", Theme.TextBody, Look.InkSoft).Centered(0, -96, 480, 40);
        blind.SetActive(false);
        return blind;
    }
}
