using Motorcade.Engine;
using Motorcade.Engine.Input;

namespace Motorcade.Tests.Support;

/// <summary>An input device that presses the named key for one frame when <see cref="Next"/> is set.</summary>
public sealed class KeyTap : IInputDevice
{
    public string? Next;
    private string? _held;

    public void Poll(InputRegistry input, EngineTime time)
    {
        if (_held is not null) { input.SetKey(_held, InputSource.Keyboard, false); _held = null; }
        if (Next is null) return;
        input.SetKey(Next, InputSource.Keyboard, true);
        _held = Next;
        Next = null;
    }
}
