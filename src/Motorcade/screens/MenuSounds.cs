using Motorcade.Engine.Audio;

namespace Motorcade.Screens;

/// <summary>The sounds the screens play: the button click and the coin jingle of a purchase.</summary>
public static class MenuSounds
{
    public static AudioClip? Click => null;
    public static AudioClip? Coin => null;
}
