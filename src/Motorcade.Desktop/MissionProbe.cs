using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Rendering;
using Motorcade.Scenes;

namespace Motorcade.Desktop;

/// <summary>
/// The child-process entry of the warm-up tests: `__mission-probe LEVEL VEHICLE cold|warm|racing FRAMES`. In a fresh
/// process it loads the mission scene headless (after the mission warm-up has finished, while it runs, or without
/// one), writes a digest of everything the scene holds (every object's name, tag, switch and placement, its
/// behaviours, its meshes' vertices and its sounds' samples), then lets the scripted pilot play FRAMES frames at
/// 1/60 s and writes where the vehicle is and what the clock shows.
/// </summary>
internal static class MissionProbe
{
    public const string Command = "__mission-probe";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length != 4 || !int.TryParse(args[0], NumberStyles.None, Inv, out int level) || !int.TryParse(args[1], NumberStyles.None, Inv, out int vehicle)
            || args[2] is not ("cold" or "warm" or "racing") || !int.TryParse(args[3], NumberStyles.None, Inv, out int frames))
            throw new UsageException($"{Command} takes LEVEL VEHICLE cold|warm|racing FRAMES");
        Log.WriteToStandardError = false;
        if (args[2] == "warm") MissionWarmUp.Start().Wait();
        else if (args[2] == "racing") MissionWarmUp.Start();
        using var e = new GameEngine();
        GameScenes.Register(e);
        e.Preferences.SetInt(PrefKeys.CurrentLevel, level);
        e.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        e.LoadSceneNow(SceneNames.MainScene);
        var (digest, objects) = Digest(e);
        output.WriteLine(string.Create(Inv, $"content {digest} in {objects} objects"));
        var pilot = new MissionPilot(e);
        for (int i = 0; i < frames; i++)
        {
            pilot.Drive();
            e.Step(1f / 60f);
        }
        var gc = Motorcade.Mission.GameController.ins!;
        var at = gc.CurrentVehicle!.Transform.Position;
        output.WriteLine(string.Create(Inv, $"after {frames} frames: vehicle at {Bits(at)}, clock {BitConverter.SingleToInt32Bits(gc.m_GameTime):X8}, pilot '{pilot.Description}', faults {e.FaultCount}"));
        return 0;
    }

    /// <summary>A digest of the active scene's objects, depth first, and how many there are.</summary>
    internal static (string Digest, int Objects) Digest(GameEngine e)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int objects = 0;
        var scene = e.ActiveScene;
        for (int i = 0; i < scene.RootCount; i++) Add(hash, scene.GetRoot(i), ref objects);
        return (Convert.ToHexString(hash.GetHashAndReset()), objects);
    }

    private static void Add(IncrementalHash hash, SceneObject o, ref int objects)
    {
        objects++;
        var t = o.Transform;
        var line = new StringBuilder();
        line.Append(Inv, $"{o.Name}|{o.Tag}|{o.ActiveSelf}|{Bits(t.LocalPosition)}|{Bits(t.LocalScale)}|{Bits(new Vector3(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z))},{BitConverter.SingleToInt32Bits(t.LocalRotation.W):X8}");
        for (int b = 0; b < o.BehaviourCount; b++)
        {
            var behaviour = o.GetBehaviourAt(b);
            line.Append('|').Append(behaviour.GetType().Name);
            if (behaviour is MeshRenderer m)
            {
                line.Append(Inv, $":{m.Shape}:{m.Color}:{m.Emissive}");
                if (m.Mesh is { } mesh)
                {
                    line.Append(Inv, $":{mesh.Key}");
                    hash.AppendData(MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
                    hash.AppendData(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
                    hash.AppendData(MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
                }
            }
            else if (behaviour is AudioSource { Clip: { } clip })
            {
                line.Append(Inv, $":{clip.Name}");
                hash.AppendData(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
        }
        hash.AppendData(Encoding.UTF8.GetBytes(line.Append('\n').ToString()));
        for (int c = 0; c < t.ChildCount; c++) Add(hash, t.GetChild(c).Owner, ref objects);
    }

    private static string Bits(Vector3 v) =>
        string.Create(Inv, $"{BitConverter.SingleToInt32Bits(v.X):X8},{BitConverter.SingleToInt32Bits(v.Y):X8},{BitConverter.SingleToInt32Bits(v.Z):X8}");
}
