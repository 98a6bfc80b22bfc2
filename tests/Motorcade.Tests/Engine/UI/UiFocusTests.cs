/*
 * Drives the focus through whole engine frames: a test places buttons or a slider on the fixture's
 * canvas, steps once so that they are laid out, then presses keys by name and asks which widget
 * has the focus. Press holds a key and lets it go again, and Focused gives the widget's name, or
 * null while no focus is shown. The first navigation key only brings the focus into view, so tests
 * spend one press on that before the focus moves. Later presses move it, click the focused button
 * or step a slider.
 */
using System.Numerics;
using Motorcade.Engine.UI;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.UI;

/// <summary>Keyboard and gamepad focus: arrows and Tab move it, the confirm key clicks, windows keep it, sliders step.</summary>
public sealed class UiFocusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own engine
    /// and canvas.
    /// </summary>
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Press(string key)
    {
        // The key is held for two frames yet must act once, so a key that repeated on each frame
        // would move the focus too far. The last frame, with the key up, makes the next press of
        // the same key a new one.
        _f.Pointer.Keys.Add(key);
        _f.Step(2);
        _f.Pointer.Keys.Remove(key);
        _f.Step();
    }

    /// <summary>
    /// Null whenever the focus is hidden, whatever widget Ui.Focused may hold then.
    /// </summary>
    private string? Focused => _f.Engine.Ui.FocusVisible ? _f.Engine.Ui.Focused?.Name : null;

    /// <summary>A grid:   A(300,200) B(640,200) C(980,200)
    ///                             D(640,420)
    ///                    E(300,600)            F(980,600) (F bound to the confirm key)</summary>
    private void Grid()
    {
        _f.Button("A", new Vector2(300, 200));
        _f.Button("B", new Vector2(640, 200));
        _f.Button("C", new Vector2(980, 200));
        _f.Button("D", new Vector2(640, 420));
        _f.Button("E", new Vector2(300, 600));
        // The binding to the confirm key makes F the widget where the focus first appears.
        _f.Button("F", new Vector2(980, 600)).HotKey = "Submit";
    }

    /// <summary>
    /// The first key in each list only shows the focus on F. In the case that stays, the second
    /// UiLeft therefore reaches E and the last two find nothing. F is last in reading order, so the
    /// second Tab wraps to A and Shift+Tab goes back to F. E and F lie equally far from D, 340
    /// across and 180 down, and E is the one expected.
    /// </summary>
    public static TheoryData<string, string[], string?> Moves => new()
    {
        { "nothing pressed: no focus shown", [], null },
        { "the first key shows the focus on the confirm key's button", ["UiUp"], "F" },
        { "up from F: C, in line above", ["UiUp", "UiUp"], "C" },
        { "left along the top row", ["UiUp", "UiUp", "UiLeft"], "B" },
        { "down from B: D below it", ["UiUp", "UiUp", "UiLeft", "UiDown"], "D" },
        { "down from D: out of line, the nearer of E and F", ["UiUp", "UiUp", "UiLeft", "UiDown", "UiDown"], "E" },
        { "no widget further left: stays", ["UiLeft", "UiLeft", "UiLeft", "UiLeft"], "E" },
        { "Tab steps in reading order and wraps", ["Tab", "Tab"], "A" },
        { "Shift+Tab steps back", ["Tab", "Tab", "Shift+Tab"], "F" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keys_MoveTheFocus(string because, string[] keys, string? expected)
    {
        Grid();
        _f.Step();
        foreach (var k in keys)
        {
            if (k == "Shift+Tab")
            {
                // Shift stays down through all the frames of Press, including the one where Tab is
                // released.
                _f.Pointer.Keys.Add("Shift");
                Press("Tab");
                _f.Pointer.Keys.Remove("Shift");
            }
            else Press(k);
        }
        // A plain true check lets the failure message carry the reason of the case.
        Assert.True(expected == Focused, $"{because}: focused {Focused ?? "nothing"}");
    }

    [Fact]
    public void Confirm_ClicksTheFocusedButton_NotTheOneBoundToTheKey()
    {
        var counter = _f.Engine.CreateObject("Counter").Add<ClickCounter>();
        var a = _f.Button("A", new Vector2(300, 200));
        var f = _f.Button("F", new Vector2(980, 200));
        f.HotKey = "Submit";
        int aHits = 0, fHits = 0;
        a.OnClick.AddListener(() => aHits++);
        f.OnClick.AddListener(() => fHits++);
        _ = counter;
        _f.Step();

        Press("Submit");                      // no focus shown: the key's own button
        Assert.Equal((0, 1), (aHits, fHits));
        Press("UiLeft");                      // shows the focus on F
        Press("UiLeft");                      // moves it to A
        Press("Submit");
        Assert.Equal((1, 1), (aHits, fHits));

        _f.Click(new Vector2(5, 5));          // a pointer press hides the focus
        Assert.False(_f.Engine.Ui.FocusVisible);
        Press("Submit");
        // With the focus hidden, the key goes to the button bound to it again, although A was the
        // last one focused.
        Assert.Equal((1, 2), (aHits, fHits));
    }

    [Fact]
    public void AnOpenWindow_KeepsTheFocus_AndWhenItCloses_TheFocusReturnsToTheScreen()
    {
        var play = _f.Button("Play", new Vector2(640, 500));
        play.HotKey = "Submit";
        _f.Button("Settings", new Vector2(200, 100));
        var window = _f.Panel("Window");
        var ok = _f.Button("Ok", new Vector2(640, 360), window);
        _f.Button("Cancel", new Vector2(900, 360), window);
        _f.Step();

        // The window covers the whole canvas, so the focus appears on Ok although Play is the one
        // bound to the confirm key. Ok and Cancel share a row, which leaves up, left and down
        // without a target inside the window.
        Press("UiDown");
        Assert.Equal("Ok", Focused);
        foreach (var k in new[] { "UiUp", "UiLeft", "UiDown" }) Press(k);
        Assert.Equal("Ok", Focused);          // Play and Settings lie under the window's dimmer
        Press("UiRight");
        Assert.Equal("Cancel", Focused);

        window.SetActive(false);
        // The focus finds its new place during a frame, so one has to pass before it is read.
        _f.Step();
        Assert.Equal("Play", Focused);
        _ = ok;
    }

    [Fact]
    public void AFocusedSlider_StepsWithLeftAndRight_AndUpAndDownLeaveIt()
    {
        var o = _f.Engine.CreateObject("Volume", _f.Canvas);
        o.Add<UiRect>().Pin(Vector2.Zero, new Vector2(640, 300), new Vector2(400, 40), new Vector2(0.5f, 0.5f));
        var slider = o.Add<UiSlider>(s => { s.Min = 0f; s.Max = 1f; });
        slider.SetValueQuietly(0.5f);
        _f.Button("Below", new Vector2(640, 500));
        _f.Step();

        Press("UiUp");
        Assert.Equal("Volume", Focused);
        Press("UiRight");
        Press("UiRight");
        // One press moves the value by 0.05 on this range of 0 to 1: 0.5 + 2 × 0.05 = 0.6.
        Assert.Equal(0.6f, slider.Value, 3);
        Press("UiLeft");
        Assert.Equal(0.55f, slider.Value, 3);
        Assert.Equal("Volume", Focused);
        Press("UiDown");
        Assert.Equal("Below", Focused);
    }

    [Fact]
    public void Arrows_PreferAWidgetInLine_OverANearerOneOutOfLine()
    {
        // Seen from Here, this button is 100 left and 100 up, and its rows 160..240 miss Here's
        // 260..340. Far is 440 away but in the same row, so it wins.
        _f.Button("Tab", new Vector2(860, 200));
        _f.Button("Far", new Vector2(520, 300));
        _f.Button("Here", new Vector2(960, 300)).HotKey = "Submit";
        _f.Step();
        Press("UiLeft");
        Press("UiLeft");
        Assert.Equal("Far", Focused);
    }

    [Fact]
    public void NotFocusableOrDisabledButtons_AreSkipped()
    {
        _f.Button("A", new Vector2(300, 360));
        _f.Button("B", new Vector2(640, 360)).Focusable = false;
        _f.Button("C", new Vector2(980, 360)).Interactable = false;
        _f.Button("D", new Vector2(1200, 360));
        _f.Step();
        // The first press shows the focus on A; the second has to pass over B and C to reach D.
        Press("UiRight");
        Press("UiRight");
        Assert.Equal("D", Focused);
    }

    [Fact]
    public void TheFocus_ShownAndMoving_AllocatesNothingPerFrame()
    {
        Grid();
        _f.Step();
        Press("UiUp");
        Press("UiLeft");
        Press("UiDown");
        // The keys go straight into the registry here: the test pointer's own key set allocates as it copies.
        var input = _f.Engine.Input;
        // Keeps the rhythm of Press: two frames down, one up. The pointer's key sets are empty by
        // now, so its Poll leaves these keys alone.
        void Tap(string key)
        {
            input.SetKey(key, Motorcade.Engine.Input.InputSource.Script, true);
            _f.Step(2);
            input.SetKey(key, Motorcade.Engine.Input.InputSource.Script, false);
            _f.Step();
        }
        // One tap ahead of the measurement, so that what the first use allocates is not counted.
        Tap("UiRight");
        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Tap(i % 2 == 0 ? "UiRight" : "UiLeft");
                Tap("Tab");
            }
        });
        Assert.Equal(0, allocated);
        // Confirms that the focus was not lost on the way, which would have left the measured
        // frames with less to do.
        Assert.True(_f.Engine.Ui.FocusVisible);
    }

    [Fact]
    public void WhileSuspended_NoKeyReachesTheWidgets()
    {
        var b = _f.Button("A", new Vector2(300, 360));
        b.HotKey = "Submit";
        int hits = 0;
        b.OnClick.AddListener(() => hits++);
        _f.Engine.Ui.Suspended = true;
        Press("Submit");
        _f.Click(new Vector2(300, 360));
        Assert.Equal(0, hits);
        _f.Engine.Ui.Suspended = false;
        // One hit in total: the key and the click given while suspended are dropped, not kept for
        // later.
        Press("Submit");
        Assert.Equal(1, hits);
    }
}
