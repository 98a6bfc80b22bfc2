/*
 * Checks the window host's decisions that can be made without opening a window: whether a display
 * is usable, which meshes may be uploaded and what the icon's pixels look like. The validators
 * return null for a good input and otherwise a message, so the tests look for a telling word in
 * it. The display tests return early on systems other than Linux, and one of them starts a real
 * virtual display server to see that it does not outlive its host.
 */
using System.Numerics;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;

namespace Motorcade.Tests.Window;

/// <summary>The parts of the window host that need no window.</summary>
public class WindowPartsTests
{
    /// <summary>
    /// The variables come through a lookup function, so the cases never touch the real environment.
    /// Null and empty must give the same answer, and a Wayland display alone is not enough: its
    /// message has to mention XWayland.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData(":4711", null, "cannot open the X display ':4711'")]
    public void DisplayCheck_WithoutAUsableDisplay_SaysWhyInOneLine(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? problem = DisplayCheck.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void VirtualDisplay_EndsWithTheProcessThatStartedIt_EvenWhenThatProcessIsKilled()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? xvfb = Motorcade.Tests.Support.VirtualDisplay.FindOnPath("Xvfb");
        Assert.True(xvfb is not null, "Xvfb is not installed (tests/setup/ensure-system-tools.sh installs it)");
        // A stand-in for a test host that a time-out kills: nothing of it runs after the kill.
        using var host = System.Diagnostics.Process.Start("sleep", "120");
        // The server is tied to the id of the sleeping process and not to this test's own, so its
        // clean-up can be watched while the test lives on.
        using var watcher = Motorcade.Tests.Support.VirtualDisplay.StartServer(xvfb, host.Id, out string? display, out int server);
        bool gone = false;
        try
        {
            Assert.NotNull(watcher);
            // A null answer means that the new display can be opened, which proves the server was
            // running before its host is killed.
            Assert.Null(DisplayCheck.Problem(name => name == "DISPLAY" ? display : null));

            host.Kill();
            host.WaitForExit();

            Assert.True(watcher.WaitForExit(10_000), "the watcher did not end after its host");
            // Polls for up to five seconds, 50 times 100 ms. A process in state Z has ended and
            // merely waits to be collected by its parent, so it counts as gone although its /proc
            // entry is still there.
            for (int i = 0; i < 50 && !gone; i++)
            {
                gone = !Directory.Exists($"/proc/{server}") || File.ReadAllText($"/proc/{server}/stat").Contains(") Z ", StringComparison.Ordinal);
                if (!gone) Thread.Sleep(100);
            }
        }
        finally
        {
            // Reached after a failed assertion too, so neither the sleeping process nor the
            // watcher with its children is left running.
            if (!host.HasExited) host.Kill();
            if (watcher is { HasExited: false }) watcher.Kill(entireProcessTree: true);
        }
        Assert.True(gone, $"Xvfb (process {server}) outlived its host");
    }

    [Fact]
    public void Run_WithoutADisplay_ReturnsTheNoDisplayCode_BeforeTouchingTheWindowLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, and other window tests read DISPLAY,
        // so both values are kept and put back in the finally block. Setting null removes a
        // variable, which also restores one that was unset before.
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            using var engine = Support.TestEngines.WithScene(RenderTestScene.Build);
            var error = new StringWriter();
            int code = RaylibHost.Run(engine, new HostOptions { Hidden = true, FrameLimit = 1, ErrorOutput = error });
            Assert.Equal(RaylibHost.ExitNoDisplay, code);
            Assert.StartsWith("motorcade: no display", error.ToString());
            Assert.False(RaylibHost.HasDisplay());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Each mesh breaks one rule, and the last column is a word its message must contain. With
    /// three vertices the valid indices are 0 to 2, so 3 is outside; two indices do not make a
    /// triangle. The empty mesh has matching lengths throughout and therefore needs a rule of its
    /// own.
    /// </summary>
    public static TheoryData<string, MeshData, string> BadMeshes => new()
    {
        { "normals short", new MeshData("bad-1", [Vector3.Zero, Vector3.One, new(1, 0, 0)], [Vector3.One], [0, 1, 2]), "normals" },
        { "colours short", new MeshData("bad-2", [Vector3.Zero, Vector3.One, new(1, 0, 0)], [Vector3.One, Vector3.One, Vector3.One], [0, 1, 2], [Rgba.White]), "colours" },
        { "index outside", new MeshData("bad-3", [Vector3.Zero, Vector3.One, new(1, 0, 0)], [Vector3.One, Vector3.One, Vector3.One], [0, 1, 3]), "outside" },
        { "not triangles", new MeshData("bad-4", [Vector3.Zero, Vector3.One, new(1, 0, 0)], [Vector3.One, Vector3.One, Vector3.One], [0, 1]), "triangles" },
        { "not a number", new MeshData("bad-5", [Vector3.Zero, new(float.NaN, 0, 0), new(1, 0, 0)], [Vector3.One, Vector3.One, Vector3.One], [0, 1, 2]), "finite" },
        { "empty", new MeshData("bad-6", [], [], []), "no vertices" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void MeshUpload_RefusesBrokenMeshes_SayingWhy(string name, MeshData mesh, string expected)
    {
        string? problem = GpuMeshes.Validate(mesh);
        Assert.True(problem is not null, name);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void MeshUpload_AcceptsEveryBasicShape()
    {
        // Walks the enum itself, so a shape added later is checked without a change here.
        foreach (var shape in Enum.GetValues<MeshShape>())
            if (shape != MeshShape.Custom) Assert.Null(GpuMeshes.Validate(PrimitiveMeshes.Get(shape)));
        Assert.Null(GpuMeshes.Validate(RenderQueue.ParticleQuad));
    }

    [Fact]
    public void WindowIcon_IsARoundedBlueSquare_WithAGoldStarAboveADarkCar()
    {
        const int size = 64;
        // The icon is stored as four bytes per pixel, row by row: at size 64 the pixel (4, 32)
        // starts at byte (32 * 64 + 4) * 4 = 8208.
        var px = WindowIcon.Paint(size);
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * size + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }

        Assert.Equal(0, At(0, 0).A); // rounded corner
        var background = At(4, size / 2);
        Assert.True(background.A == 255 && background.B > background.R + 60, $"background {background}");
        // Positions are fractions of the size, cut to whole pixels: the star is probed at (32, 19)
        // and the car at (9, 44).
        var star = At(size / 2, (int)(0.3f * size));
        Assert.True(star.R > 200 && star.G > 150 && star.B < 100, $"star {star}");
        var car = At((int)(0.15f * size), (int)(0.7f * size));
        Assert.True(car.R < 40 && car.G < 40 && car.B < 40, $"car {car}");
    }
}
