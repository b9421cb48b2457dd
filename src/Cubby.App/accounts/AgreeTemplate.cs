/*
 * Builds the node tree of the agreement popup in code and registers the builder under
 * Agree.TEMPLATE_PATH. Create lays out the root, dim layer and card, calls row once per agreement,
 * then attaches the Agree behaviour to the finished tree. Positions are offsets from the parent's
 * centre with y pointing up, so the card's edges lie at ±400 and ±250. The shapes and labels over
 * a button ignore raycasts, which leaves the tap to the button beneath them.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Accounts;

/// <summary>
/// "Popup/prefabs/Agree": a dimmed screen that takes every tap, and a friendly card "Bg" with a
/// greeting and one row per agreement ("terms", "privacy"), each with a look button, an agree button
/// and the mark that replaces the agree button once pressed.
/// </summary>
internal static class AgreeTemplate
{
    public const float Width = 800, Height = 500;
    /// <summary>
    /// Rows leave 60 free on either side of the 800 wide card. Their centres are 128 apart (-24 and
    /// -152), so a height of 112 leaves a gap of 16; a taller row needs new y values in Create.
    /// </summary>
    private const float RowWidth = 680, RowHeight = 112;

    [AppTemplate(Agree.TEMPLATE_PATH)]
    internal static Node Create()
    {
        // The root takes every tap on the dimmed screen, without growing or sounding.
        var root = new MyButton("Agree") { clickSound = MyButton.ClickSound.NONE };
        root.Stretch();
        root.setPressedScale(1);
        // The dim layer reaches past the design panel to the window's edges.
        root.Add(new Shape("Dim") { Color = Theme.Scrim, RaycastTarget = false, SizeDelta = new Vector2(4000, 4000) });

        var bg = root.Add(Theme.Card("Bg", new Vector2(Width, Height), Theme.Surface, Theme.RadiusLarge));
        bg.Shadow = Theme.ShadowLifted;

        // Centred on the card's top edge (y 250), so half of its 96 stands above the card; its
        // lower end at 202 clears the title, which reaches up to 180.
        var badge = bg.Add(new Shape("badge")
        {
            SizeDelta = new Vector2(96, 96), CornerRadius = Theme.RadiusPill, Color = Theme.Sunny, GradientBottom = Theme.SunnyDeep,
            Shadow = Theme.ShadowSoft, AnchoredPosition = new Vector2(0, Height / 2), RaycastTarget = false,
        });
        badge.Add(Theme.Label("smile", "♥", Theme.TextTitle, Theme.Berry)).Stretch().RaycastTarget = false;

        var title = bg.Add(Theme.Label("title", "반가워요!", Theme.TextHeading));
        title.SizeDelta = new Vector2(Width - 80, 60);
        title.AnchoredPosition = new Vector2(0, 150);
        var intro = bg.Add(Theme.Label("msg", "Cubby를 시작하기 전에\n아래 두 가지에 동의해 주세요.", Theme.TextBody, Theme.InkSoft));
        intro.SizeDelta = new Vector2(Width - 80, 76);
        intro.AnchoredPosition = new Vector2(0, 84);
        intro.LineSpacing = 1.2f;

        row(bg, "terms", "이용약관", y: -24, Theme.Primary, Theme.PrimaryDeep);
        row(bg, "privacy", "개인정보 처리방침", y: -152, Theme.Secondary, Theme.SecondaryDeep);

        // Attached last, when both rows and their buttons are already in the tree.
        root.AddBehaviour(new Agree());
        return root;
    }

    /// <summary>
    /// The name becomes part of four node names: "terms" gives terms, show_terms_btn,
    /// agree_terms_btn and agree_terms_complete. Changing it renames them together.
    /// </summary>
    private static void row(Node bg, string name, string label, float y, Cubby.Platform.Graphics.Color fill, Cubby.Platform.Graphics.Color deep)
    {
        var row = bg.Add(new Shape(name)
        {
            SizeDelta = new Vector2(RowWidth, RowHeight), CornerRadius = Theme.RadiusMedium, Color = Theme.SurfaceSoft,
            AnchoredPosition = new Vector2(0, y), RaycastTarget = false,
        });
        var text = row.Add(Theme.Label("label", label, Theme.TextLabel, Theme.Ink, TextAlign.MiddleLeft));
        text.SizeDelta = new Vector2(300, RowHeight);
        // Puts the label's left edge 32 inside the row: -340 + 32 + 150 (half its width) = -158.
        text.AnchoredPosition = new Vector2(-RowWidth / 2 + 32 + 150, 0);

        var show = row.Add(new MyButton("show_" + name + "_btn") { SizeDelta = new Vector2(120, Theme.MinTouch - 16) });
        show.AnchoredPosition = new Vector2(100, 0);
        show.Add(new Shape("Face") { Color = Theme.Surface, BorderColor = Theme.Divider, BorderWidth = Theme.BorderWidth, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).Stretch();
        show.Add(Theme.Label("Text", "보기", Theme.TextBody, Theme.InkSoft)).Stretch().RaycastTarget = false;

        var agree = row.Add(new MyButton("agree_" + name + "_btn") { SizeDelta = new Vector2(150, Theme.MinTouch - 8) });
        // Keeps 24 free at the row's right end: 340 - 24 - 75 = 241, so the button starts at 166,
        // just past the look button's end at 160.
        agree.AnchoredPosition = new Vector2(RowWidth / 2 - 24 - 75, 0);
        agree.Add(Theme.PillFace("Face", Vector2.Zero, fill, deep)).Stretch().RaycastTarget = false;
        agree.Add(Theme.Label("Text", "동의", Theme.TextLabel, Theme.OnPrimary)).Stretch().RaycastTarget = false;

        // Shares the agree button's size and position, so swapping the two moves nothing in the
        // row.
        var done = row.Add(new Shape("agree_" + name + "_complete")
        {
            SizeDelta = new Vector2(150, Theme.MinTouch - 8), CornerRadius = Theme.RadiusPill, Color = Theme.Leaf,
            AnchoredPosition = agree.AnchoredPosition, RaycastTarget = false,
        });
        done.Add(Theme.Label("Text", "♥ 동의 완료", Theme.TextBody, Theme.OnPrimary)).Stretch().RaycastTarget = false;
        // Starts hidden, since nothing is agreed when the popup opens.
        done.SetActive(false);
    }
}
