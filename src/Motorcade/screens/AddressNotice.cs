using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Screens;

/// <summary>
/// Opens an address in the browser and, when no browser could be asked to show it, says so on screen with
/// the address (and puts it on the clipboard where there is one), in a window over the screen with an OK
/// button (Enter, Escape, A or B close it).
/// </summary>
public sealed class AddressNotice : Behaviour
{
    public const string ObjectName = "AddressNotice";
    public UiText? Message;

    /// <summary>The address shown last (tests read it).</summary>
    public string Address { get; private set; } = "";

    /// <summary>Opens the address; on failure shows the notice in the current scene. Returns whether the browser was asked.</summary>
    public static bool Open(GameEngine e, string address)
    {
        if (e.Platform.TryOpenAddress(address)) return true;
        Show(e, address);
        return false;
    }

    /// <summary>The notice of the current scene (made the first time it is needed), showing the address.</summary>
    public static AddressNotice Show(GameEngine e, string address)
    {
        var notice = e.FindBehaviour<AddressNotice>() ?? Build(e);
        bool copied = e.Platform.CopyToClipboard(address);
        notice.Address = address;
        if (notice.Message.IsLive())
            notice.Message!.Text = "No web browser could be opened. Open this address yourself:\n<b>" + address + "</b>"
                                   + (copied ? "\n(It is on the clipboard.)" : "");
        notice.Owner.SetActive(true);
        return notice;
    }

    public void Close() => Owner.SetActive(false);

    private static AddressNotice Build(GameEngine e)
    {
        var canvas = Canvas(e, ObjectName + "Canvas", 200);
        var (window, card) = Window(e, canvas, ObjectName, new Vector2(860f, 340f), "NO BROWSER", active: true);
        var notice = window.Add<AddressNotice>();
        notice.Message = Text(e, card, "Message", "", Center, new Vector2(0f, -10f), new Vector2(800f, 150f), 24f, Palette.Text, rich: true);
        var ok = Button(e, card, "BtnOk", Bottom, new Vector2(0f, -26f), new Vector2(200f, 64f), Palette.Gold, "OK", "", notice, nameof(Close),
            labelColor: Palette.Ink, hotKey: "Submit", pivot: Bottom);
        var escape = Rect(e, card, "EscapeKey", TopLeft, Vector2.Zero, Vector2.Zero).Add<UiButton>(b => b.HotKey = "Escape");
        escape.OnClick.Bind(notice, nameof(Close));
        _ = ok;
        return notice;
    }
}
