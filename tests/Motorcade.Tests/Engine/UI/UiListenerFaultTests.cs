/*
 * Checks what happens when UI listeners misbehave during a notification, either by throwing or by
 * removing listeners. The fault tests raise a click or a value change with a throwing listener
 * ahead of a sound one, then read the engine's fault count and the captured log. The removal tests
 * record the order of calls over two notifications, which shows both who was skipped and who was
 * missed.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.UI;

public sealed class UiListenerFaultTests
{
    private sealed class Faulty : Behaviour
    {
        public void Fail() => throw new InvalidOperationException("bound boom");
    }

    [Fact]
    public void ThrowingClickListeners_AreCountedAsFaultsOfTheirObjects_AndTheOthersStillRun()
    {
        // Declared before the fixture and so disposed after it: the capture still listens while
        // the engine shuts down.
        using var log = new TestEngines.LogCapture();
        using var f = new UiFixture();
        var faulty = f.Engine.CreateObject("Faulty").Add<Faulty>();
        var button = f.Button("Play", new Vector2(640, 360));
        // The bound listener has a behaviour of its own, so its fault is logged against Faulty.
        // The lambda below has none, and its fault is charged to the button.
        button.OnClick.Bind(faulty, nameof(Faulty.Fail));
        button.OnClick.AddListener(() => throw new InvalidOperationException("runtime boom"));
        int after = 0;
        button.OnClick.AddListener(() => after++);

        // The click still reports success, although two of its three listeners throw.
        Assert.True(button.Click());

        Assert.Equal(1, after);
        Assert.Equal(2, f.Engine.FaultCount);
        Assert.True(log.Any("Faulty on 'Faulty' threw in its UI listener 'Fail' call"));
        Assert.True(log.Any("UiButton on 'Play' threw in its UI listener call"));
    }

    [Fact]
    public void ThrowingSliderListener_IsCountedAsAFaultOfTheSlider_AndTheValueStands()
    {
        using var log = new TestEngines.LogCapture();
        using var f = new UiFixture();
        var slider = f.Engine.CreateObject("Volume", f.Canvas).Add<UiSlider>();
        slider.OnValueChanged.Add(_ => throw new InvalidOperationException("slider boom"));
        // Starts outside the slider's values, so 0.5 can only come from the second listener.
        float seen = -1f;
        slider.OnValueChanged.Add(v => seen = v);

        slider.Value = 0.5f;

        Assert.Equal((0.5f, 0.5f), (slider.Value, seen));
        Assert.Equal(1, f.Engine.FaultCount);
        Assert.True(log.Any("UiSlider on 'Volume' threw in its value-changed listener call"));
    }
}

public sealed class UiListenerRemovalTests
{
    [Fact]
    public void AListenerThatRemovesItself_DoesNotMakeTheNextOneMissTheClick_AndARemovedOneIsNotCalled()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", new Vector2(640, 360));
        var calls = new List<string>();
        // Declared first so that the lambda can name itself and the listener added after it.
        Action? once = null, later = null;
        once = () => { calls.Add("once"); button.OnClick.RemoveListener(once!); button.OnClick.RemoveListener(later!); };
        later = () => calls.Add("later");
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => calls.Add("next"));
        button.OnClick.AddListener(later);

        button.Click();
        button.Click();

        // later is removed before its turn in the first click and so is not called even there. The
        // second click finds only next.
        Assert.Equal(["once", "next", "next"], calls);
    }
}

public sealed class SliderListenerRemovalTests
{
    [Fact]
    public void ASliderListenerThatRemovesItself_DoesNotMakeTheNextOneMissTheChange()
    {
        using var f = new UiFixture();
        var slider = f.Engine.CreateObject("Volume", f.Canvas).Add<UiSlider>();
        var seen = new List<(string, float)>();
        Action<float>? once = null;
        once = v => { seen.Add(("once", v)); slider.OnValueChanged.Remove(once!); };
        slider.OnValueChanged.Add(once);
        slider.OnValueChanged.Add(v => seen.Add(("next", v)));

        slider.Value = 0.25f;
        slider.Value = 0.5f;

        Assert.Equal([("once", 0.25f), ("next", 0.25f), ("next", 0.5f)], seen);
    }
}
