using Motorcade.Art;
using Motorcade.Engine.Audio;

namespace Motorcade.Screens;

/// <summary>The sounds the screens play: the button click, the coin jingle of a purchase and the menu music.</summary>
public static class MenuSounds
{
    public static AudioClip Click => GameSounds.Click;
    public static AudioClip Coin => GameSounds.Coin;
    public static AudioClip Music => GameSounds.Music;
}
