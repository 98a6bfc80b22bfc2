// The game's own lower-case class name.
#pragma warning disable CS8981
using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>Marks a scene object; it has no data and does nothing.</summary>
public sealed class autobackvehical : Behaviour;
