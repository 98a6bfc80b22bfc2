using Motorcade.Engine;

#pragma warning disable CS8981 // the class keeps the game's lower-case name

namespace Motorcade.Screens;

/// <summary>A covering panel that removes its own object 7 seconds (scaled time) after it is first shown.</summary>
public sealed class loadingPanel : Behaviour
{
    public const float ShowSeconds = 7.0f;

    protected override void OnFirstFrame()
    {
        Time.Scale = 1f;
        Destroy(Owner, ShowSeconds);
    }
}
