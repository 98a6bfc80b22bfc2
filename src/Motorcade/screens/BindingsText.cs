using System.Text;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>What a <see cref="BindingsText"/> writes.</summary>
public enum BindingsTextKind
{
    /// <summary>The help panel's keyboard column.</summary>
    HelpKeyboard,
    /// <summary>The help panel's gamepad column.</summary>
    HelpGamepad,
    /// <summary>The pause panel's line on how to go on.</summary>
    PauseHint,
}

/// <summary>
/// A text that shows the keys and buttons as the player has bound them now, written each time its panel
/// opens (the help panel and the pause panel), so a rebinding shows the next time they are seen.
/// </summary>
public sealed class BindingsText : Behaviour
{
    public UiText? Target;
    public BindingsTextKind Kind;

    protected override void OnEnable() => Write();

    /// <summary>Writes the text for the bindings as they are now.</summary>
    public void Write()
    {
        if (!Target.IsLive()) return;
        Target!.Text = Compose(Engine.Input.Bindings, Kind);
    }

    public static string Compose(InputBindings b, BindingsTextKind kind) => kind switch
    {
        BindingsTextKind.HelpKeyboard => Column(b, "KEYBOARD", false) + "\nF11: full screen    F12: screenshot",
        BindingsTextKind.HelpGamepad => Column(b, "GAMEPAD", true) + "\nLeft stick: drive, steer; fly\nRight stick: look (limousine), climb-rate trim (helicopter)\nRight / left trigger: throttle",
        _ => $"Press {Or(b.DescribeKeys("Back"))}{PadPart(b)} or choose RESUME to go on.",
    };

    private static string PadPart(InputBindings b)
    {
        string pad = b.DescribeButtons("Back");
        return pad == "none" ? "" : $" (gamepad: {Or(pad)})";
    }

    private static string Or(string list) => list.Replace(" / ", " or ", StringComparison.Ordinal);

    private static string Column(InputBindings b, string title, bool pad)
    {
        var sb = new StringBuilder("<b>").Append(title).Append("</b>");
        foreach (var a in b.Actions)
        {
            string keys = pad ? b.DescribeButtons(a.Name) : b.DescribeKeys(a.Name);
            if (keys == "none") continue;
            sb.Append('\n').Append(keys).Append(": ").Append(a.Label);
        }
        return sb.ToString();
    }
}
