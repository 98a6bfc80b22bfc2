/*
 * Runs a made-up mapping text through GamepadMappings.MappingLines and checks that the pad lines
 * come back trimmed and in their order.
 */
using Motorcade.Engine.Raylib;

namespace Motorcade.Tests.Engine.Input;

/// <summary>The player's gamepad mapping file: which of its lines reach the window library.</summary>
public sealed class GamepadMappingsTests
{
    [Fact]
    public void MappingLines_KeepsThePadLines_AndDropsNotesBlanksAndNonsense()
    {
        // Each bad line fails in its own way: an indented note, text without commas, a first field
        // that is not hexadecimal, and a hexadecimal start with nothing after it. The good ones
        // carry a carriage return or outer spaces, which the result must lack.
        string text = GamepadMappings.Header +
            "\n" +
            "03000000de280000ff11000001000000,Steam Virtual Gamepad,a:b0,b:b1,x:b2,y:b3,platform:Linux,\r\n" +
            "   # an indented note\n" +
            "not a mapping at all\n" +
            "xyz,starts with letters that are not hexadecimal,a:b0\n" +
            "0300abcd\n" +
            "  05000000c82d00000161000000010000,8Bitdo SN30 Pro,a:b1,b:b0,platform:Linux,  \n";
        Assert.Equal(
        [
            "03000000de280000ff11000001000000,Steam Virtual Gamepad,a:b0,b:b1,x:b2,y:b3,platform:Linux,",
            "05000000c82d00000161000000010000,8Bitdo SN30 Pro,a:b1,b:b0,platform:Linux,",
        ], GamepadMappings.MappingLines(text));
        Assert.Empty(GamepadMappings.MappingLines(GamepadMappings.Header));
    }
}
