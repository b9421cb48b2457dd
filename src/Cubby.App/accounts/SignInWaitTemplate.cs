/*
 * Builds the card shown while a sign-in waits on the browser: a spinner, a title, a message and
 * two buttons. It only lays out nodes and attaches the spinning behaviour, so the message text and
 * the button clicks have to be supplied by the code that opens it.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Accounts;

/// <summary>
/// "Popup/prefabs/SignInWait": while the browser shows a service's sign-in page, a card "Bg" says where
/// the user is expected ("msg" names the service), with "reopen" for a closed browser window and "cancel".
/// </summary>
internal static class SignInWaitTemplate
{
    public const string Path = "Popup/prefabs/SignInWait";
    private const float Width = 640, Height = 400;

    [AppTemplate(Path)]
    internal static Node Create()
    {
        var root = LayoutKit.Modal("SignInWait");
        var bg = LayoutKit.Card(root, "Bg", Theme.Surface, Theme.RadiusLarge, Theme.ShadowLifted).Centered(0, 0, Width, Height);
        bg.RaycastTarget = true;

        var spinner = bg.Add(new Node("Spinner")).TopLeft(Width / 2 - 32, -36, 64, 64);
        for (int i = 0; i < 8; i++)
        {
            // Eight dots, an eighth of a turn apart, on a circle of radius 22. With a half-width
            // of 7 they reach 29 from the centre, inside the spinner's 32. Opacity climbs from
            // 0.35 to 0.91, which makes the turning visible.
            float a = i * MathF.PI / 4;
            var dot = LayoutKit.Card(spinner, "dot" + i, Theme.Secondary.WithAlpha(0.35f + 0.08f * i), 7);
            dot.Centered(MathF.Cos(a) * 22, MathF.Sin(a) * 22, 14, 14);
            dot.RaycastTarget = false;
        }
        spinner.AddBehaviour<Spin>();

        LayoutKit.Label(bg, "title", "브라우저에서 로그인해 주세요", Theme.TextTitle - 4, Theme.Ink).TopLeft(0, -116, Width, 46);
        // Left empty because the text depends on the service; it wraps within 560 units.
        var msg = LayoutKit.Label(bg, "msg", "", Theme.TextBody - 2, Theme.InkSoft);
        msg.Wrap = true;
        msg.LineSpacing = 1.3f;
        msg.TopLeft(40, -168, Width - 80, 84);

        button(bg, "reopen", "브라우저 다시 열기", 60, Theme.SecondarySoft, Theme.SecondaryDeep);
        // The buttons span 60 to 300 and 340 to 580, leaving 40 between them and 60 at each edge.
        button(bg, "cancel", "취 소", 340, Theme.SurfaceSoft, Theme.Ink);
        return root;
    }

    private static void button(Node bg, string name, string label, float x, Cubby.Platform.Graphics.Color face, Cubby.Platform.Graphics.Color ink)
    {
        var b = bg.Add(new MyButton(name)).TopLeft(x, -282, 240, 76);
        LayoutKit.Card(b, "Face", face, Theme.RadiusPill).Filled().RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, Theme.TextBody, ink).Filled();
    }
}
