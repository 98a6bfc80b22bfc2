using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motorcade.Art;
using Motorcade.Engine;

namespace Motorcade.Scenes;

/// <summary>
/// Gets the mission scene's first load ready while the player is still on the splash and in the menus: on worker
/// threads it synthesises the game's sounds, builds the shared tables and meshes every level draws from (the levels'
/// data, the vehicles, the checkpoint ring and the pointer's arrows, the people's walk and idle clips, the unit
/// shapes), and compiles the code of the game, the engine and the physics library ahead of its first call. All
/// of it is pure: it reads no store and touches no scene, engine or graphics state, and each table is built by
/// the same code the mission would run, so what is warmed is what the mission would have built for itself. The
/// mission never waits for the warm-up: whatever is not ready yet when it loads, it builds or compiles itself.
/// </summary>
public static class MissionWarmUp
{
    private static readonly object Gate = new();
    private static Task<Report>? _running;

    /// <summary>What a warm-up did and how long it took.</summary>
    public sealed record Report(int MethodsCompiled, int TablesBuilt, double Milliseconds);

    /// <summary>
    /// Starts the warm-up on its own threads, once per process; later calls return the same run. Beside the menus
    /// (<paramref name="besideMenus"/>) it takes two threads, so the splash's and the menus' frames keep the
    /// processor (the software renderer draws them on several threads), and is done a moment later, seconds
    /// before a mission loads; started straight into a scene it takes a few more, beside that scene's build.
    /// </summary>
    public static Task<Report> Start(bool besideMenus = false)
    {
        lock (Gate)
        {
            return _running ??= Begin(besideMenus ? MenuThreads : DefaultThreads);
        }
    }

    /// <summary>Warm-up threads beside the menus: one for the content, one compiling.</summary>
    private const int MenuThreads = 2;

    /// <summary>A warm-up of its own on <paramref name="threads"/> worker threads, started now.</summary>
    internal static Task<Report> Begin(int threads) =>
        Task.Factory.StartNew(() => { Yield(); return Run(threads); }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The warm-up of this process, when one was started.</summary>
    public static Task<Report>? Running
    {
        get { lock (Gate) return _running; }
    }

    /// <summary>Warm-up threads (one for the content, the rest compile): a few, leaving most of the processor to the game's frames and the renderer.</summary>
    private static int DefaultThreads => Math.Clamp(Environment.ProcessorCount / 3, 1, 5);

    /// <summary>
    /// Does the whole warm-up now: the content on a thread of its own while the calling thread and
    /// <paramref name="threads"/> - 2 more compile the code (on one thread, the content first, then the code).
    /// </summary>
    public static Report Run(int threads)
    {
        var clock = Stopwatch.StartNew();
        threads = Math.Max(1, threads);
        int tables = 0;
        Thread? content = null;
        if (threads > 1)
        {
            content = new Thread(() => { Yield(); tables = BuildContent(); }) { IsBackground = true, Name = "mission warm-up content" };
            content.Start();
        }
        else tables = BuildContent();
        int methods = CompileCode(Math.Max(1, threads - 1));
        content?.Join();
        return new Report(methods, tables, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The shared content, built by the code the mission would run: the sounds, then every class-level table of the
    /// game and the engine (level data, vehicle catalogue, unit meshes, city lists), then the lazily built meshes and
    /// clips. Returns how many tables it built.
    /// </summary>
    internal static int BuildContent()
    {
        GameSounds.BuildAll();
        int tables = 1;
        foreach (var assembly in Assemblies(includeLibraries: false))
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || type.TypeInitializer is null) continue;
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                tables++;
            }
        _ = Shapes.Ring; _ = Shapes.Arrow; _ = Shapes.PointerArrow; _ = Shapes.PointerArrowOutline; _ = Shapes.Wedge;
        _ = PeopleArt.WalkClip; _ = PeopleArt.IdleClip;
        return tables + 7;
    }

    /// <summary>
    /// Compiles every method and constructor with a body of the game, the engine and the physics library, spread
    /// over <paramref name="threads"/> threads (the calling one among them). Generic definitions are left to their
    /// first call. Returns how many were compiled.
    /// </summary>
    internal static int CompileCode(int threads)
    {
        var methods = new List<RuntimeMethodHandle>(8192);
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in InCallOrder())
        {
            foreach (var m in type.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null) methods.Add(m.MethodHandle);
            foreach (var c in type.GetConstructors(all))
                if (c.GetMethodBody() is not null) methods.Add(c.MethodHandle);
        }
        int compiled = 0;
        void Share(int first)
        {
            int mine = 0;
            for (int i = first; i < methods.Count; i += threads)
            {
                try { RuntimeHelpers.PrepareMethod(methods[i]); mine++; }
                // A method the runtime will not compile ahead (one it only builds when called) waits for its call.
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
            }
            Interlocked.Add(ref compiled, mine);
        }
        var helpers = new Thread[threads - 1];
        for (int t = 0; t < helpers.Length; t++)
        {
            int first = t + 1;
            helpers[t] = new Thread(() => { Yield(); Share(first); }) { IsBackground = true, Name = "mission warm-up " + first };
            helpers[t].Start();
        }
        Share(0);
        foreach (var h in helpers) h.Join();
        return compiled;
    }

    /// <summary>
    /// Gives the calling warm-up thread the lowest scheduling priority of the system, where it can: the runtime's own
    /// thread priority is not applied on Linux, while a thread may always lower its own. The frames' thread and the
    /// software renderer's threads then keep the processor whenever they want it.
    /// </summary>
    private static void Yield()
    {
        Thread.CurrentThread.Priority = ThreadPriority.Lowest;
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setpriority(PrioProcess, gettid(), LowestNice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int PrioProcess = 0, LowestNice = 19;

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// The types whose code is compiled, those the mission scene's build runs first (its builders and art, then the
    /// rest of the game), then the engine's, then the physics library's.
    /// </summary>
    private static List<Type> InCallOrder()
    {
        var types = new List<Type>();
        foreach (var assembly in Assemblies(includeLibraries: true))
        {
            var own = new List<Type>();
            foreach (var type in assembly.GetTypes())
                if (!type.ContainsGenericParameters) own.Add(type);
            // Stable: within a rank the assembly's own order stays.
            types.AddRange(own.OrderBy(BuildRank));
        }
        return types;
    }

    private static int BuildRank(Type type) => type.Namespace switch
    {
        "Motorcade.Scenes" or "Motorcade.Art" => 0,
        _ => 1,
    };

    /// <summary>The game's own assemblies (the game, the engine), and with <paramref name="includeLibraries"/> the physics library.</summary>
    private static IEnumerable<Assembly> Assemblies(bool includeLibraries)
    {
        yield return typeof(MainScene).Assembly;
        yield return typeof(GameEngine).Assembly;
        if (includeLibraries) yield return typeof(Jitter2.World).Assembly;
    }
}
