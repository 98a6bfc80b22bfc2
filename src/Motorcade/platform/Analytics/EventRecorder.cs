using Motorcade.Engine;
using Motorcade.Engine.Storage;

namespace Motorcade.Platform.Analytics;

/// <summary>The result of the recorder's readiness check, numbered as the analytics service numbers it (0 is available).</summary>
public enum ReadinessStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>One string parameter of an event.</summary>
public readonly record struct EventParameter(string Name, string Value);

/// <summary>
/// The analytics recorder: named events with string parameters, appended durably to the event store
/// "analytics.db" in the data folder. Its readiness check runs on a worker thread and opens the store.
/// Names are checked as analytics services check them: letters, digits and underscores, starting with a
/// letter, at most 40 characters; a bad name is an error line, not a stored event. Nothing leaves the machine.
/// </summary>
public sealed class EventRecorder : IDisposable
{
    public const int MaxNameLength = 40, MaxParameterValueLength = 100, MaxParameters = 25;

    private readonly PlatformLayers _layers;
    private SqliteEventLog? _store;
    private volatile bool _collecting;

    internal EventRecorder(PlatformLayers layers) => _layers = layers;

    /// <summary>Seconds (wall clock) the readiness check takes.</summary>
    public float CheckSeconds { get; set; } = 0.1f;
    /// <summary>When set, the check reports this instead of what it finds.</summary>
    public ReadinessStatus? ForcedStatus { get; set; }
    /// <summary>When set, the check completes only once this is set (tests hold it back).</summary>
    public ManualResetEventSlim? HoldCheck { get; set; }

    public bool CollectionEnabled => _collecting;
    public string StorePath => Path.Combine(_layers.Engine.DataFolder, SqliteEventLog.DefaultFileName);

    /// <summary>Checks on a worker thread that the event store can be opened; the task completes on that thread.</summary>
    public Task<ReadinessStatus> CheckAndPrepareAsync()
    {
        var source = new TaskCompletionSource<ReadinessStatus>(TaskCreationOptions.None);
        var hold = HoldCheck;
        var forced = ForcedStatus;
        string folder = _layers.Engine.DataFolder;
        _layers.RunLater(CheckSeconds, () =>
        {
            hold?.Wait();
            ReadinessStatus status;
            if (forced is { } f) status = f;
            else
            {
                var store = _store ?? new SqliteEventLog(folder);
                if (store.IsOpen) { _store = store; status = ReadinessStatus.Available; }
                else { store.Dispose(); status = ReadinessStatus.UnavailablePermission; }
            }
            source.SetResult(status);
        });
        return source.Task;
    }

    public void SetCollectionEnabled(bool enabled) => _collecting = enabled;

    /// <summary>The reason a name cannot be an event or parameter name, or none when it is fine.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > MaxNameLength) return $"it is longer than {MaxNameLength} characters";
        if (!char.IsAsciiLetter(name[0])) return "it does not start with a letter";
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return $"it holds '{c}'; only letters, digits and underscores are allowed";
        return null;
    }

    /// <summary>Stores one event; true when it was stored.</summary>
    public bool LogEvent(string? name, params EventParameter[] parameters)
    {
        if (!_collecting) return false;
        if (NameProblem(name) is { } why)
        {
            Log.Error($"analytics: the event name \"{name}\" is not valid ({why}); the event was not recorded");
            return false;
        }
        if (parameters.Length > MaxParameters)
        {
            Log.Error($"analytics: the event \"{name}\" has {parameters.Length} parameters, more than {MaxParameters}; the event was not recorded");
            return false;
        }
        var list = new List<KeyValuePair<string, string>>(parameters.Length);
        foreach (var p in parameters)
        {
            if (NameProblem(p.Name) is { } pwhy)
            {
                Log.Error($"analytics: the parameter name \"{p.Name}\" of the event \"{name}\" is not valid ({pwhy}); the event was not recorded");
                return false;
            }
            string value = p.Value ?? "";
            list.Add(new(p.Name, value.Length > MaxParameterValueLength ? value[..MaxParameterValueLength] : value));
        }
        var store = _store;
        if (store is null)
        {
            Log.Error($"analytics: the event \"{name}\" came before the event store was ready; it was not recorded");
            return false;
        }
        return store.Append(name!, DateTime.UtcNow, list);
    }

    public void Dispose()
    {
        _store?.Dispose();
        _store = null;
    }
}
