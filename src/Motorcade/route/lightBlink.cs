using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>
/// Switches a set of lights on and off for ever: all together, or even and odd lights in turn. Each phase
/// lasts <see cref="blinkTime"/> seconds of scaled time, so a paused game holds the current phase.
/// </summary>
public sealed class lightBlink : Behaviour
{
    public int i;
    public float blinkTime;
    public SceneObject?[] blinkLight = [];
    public bool alternateBlink;

    protected override void OnFirstFrame()
    {
        StartSequence(alternateBlink ? alterBlink() : blink());
    }

    public IEnumerator<Wait> blink()
    {
        while (true)
        {
            for (i = 0; i < blinkLight.Length; i++) blinkLight[i].OrNone()?.SetActive(true);
            yield return Wait.ForSeconds(blinkTime);
            for (i = 0; i < blinkLight.Length; i++) blinkLight[i].OrNone()?.SetActive(false);
            yield return Wait.ForSeconds(blinkTime);
        }
    }

    public IEnumerator<Wait> alterBlink()
    {
        while (true)
        {
            for (i = 0; i < blinkLight.Length; i++) blinkLight[i].OrNone()?.SetActive(i % 2 == 0);
            yield return Wait.ForSeconds(blinkTime);
            for (i = 0; i < blinkLight.Length; i++) blinkLight[i].OrNone()?.SetActive(i % 2 != 0);
            yield return Wait.ForSeconds(blinkTime);
        }
    }
}
