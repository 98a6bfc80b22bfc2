using System.Globalization;
using System.Text;
using System.Text.Json;
using Motorcade.Engine;

namespace Motorcade.Platform.Consent;

/// <summary>The consent status, numbered as the consent service numbers it.</summary>
public enum ConsentState
{
    Undetermined = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>Where the player is, for the consent rules: inside the European Economic Area or elsewhere.</summary>
public enum ConsentGeography
{
    Disabled = 0,
    Eea = 1,
    Other = 2,
}

/// <summary>Debug settings of a request: a geography to pretend, honoured only on the listed test devices.</summary>
public sealed record ConsentDebugSettings(ConsentGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>The settings of a consent-information update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, ConsentDebugSettings? Debug);

/// <summary>Why an update, a form load or a form display went wrong; <see cref="Message"/> is its text form.</summary>
public sealed class ConsentFault(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>
/// The consent service: it decides from the geography whether consent is needed, keeps the player's answer
/// durably in "consent.json" in the data folder, and supplies the form that asks. Updates and form loads
/// finish on a worker thread; their callbacks reach the game on the frame thread.
/// </summary>
public sealed class ConsentDesk
{
    public const string FileName = "consent.json";
    public const int FaultNetwork = 1, FaultInternal = 2, FaultForm = 3, FaultShow = 4;

    private readonly PlatformLayers _layers;
    private ConsentState _status = ConsentState.Undetermined;
    private bool _updated;

    internal ConsentDesk(PlatformLayers layers)
    {
        _layers = layers;
        Geography = GeographyOfRegion(System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName);
    }

    /// <summary>The player's geography: from the machine's region unless set (the --consent-geography option does).</summary>
    public ConsentGeography Geography { get; set; }
    /// <summary>Seconds (wall clock) an update or a form load takes.</summary>
    public float AnswerSeconds { get; set; } = 0.15f;
    /// <summary>Test switches: the next operations of that kind fail.</summary>
    public bool FailUpdate { get; set; }
    public bool FailFormLoad { get; set; }
    public bool FailFormShow { get; set; }
    /// <summary>When set, overrides whether a form is available after an update.</summary>
    public bool? FormAvailableOverride { get; set; }

    /// <summary>This machine's identifier as the test-device list expects it: 32 hexadecimal digits.</summary>
    public string DeviceHashedId
    {
        get => _deviceHashedId ??= MachineHashedId();
        set => _deviceHashedId = value;
    }

    private string? _deviceHashedId;

    public string FilePath => Path.Combine(_layers.Engine.DataFolder, FileName);

    public ConsentState Status => _status;

    /// <summary>Whether a form can be loaded (known after an update).</summary>
    public bool IsFormAvailable() => _updated && (FormAvailableOverride ?? true);

    /// <summary>The answer kept in the data folder: true consented, false declined, none when never asked.</summary>
    public bool? StoredChoice => ReadStored()?.Consented;

    public void Update(ConsentRequest request, Action<ConsentFault?> done)
    {
        _layers.Overlay();
        bool fail = FailUpdate;
        bool online = _layers.Device.Reachability == NetworkReach.Reachable;
        var geography = EffectiveGeography(request);
        _layers.RunLater(AnswerSeconds, () =>
        {
            ConsentFault? fault = null;
            ConsentState status = _status;
            if (!online) fault = new ConsentFault(FaultNetwork, "Error making request: no network connection.");
            else if (fail) fault = new ConsentFault(FaultInternal, "Internal error: the consent information could not be updated.");
            else
            {
                var stored = ReadStored();
                status = geography != ConsentGeography.Eea ? ConsentState.NotRequired
                    : stored is not null ? ConsentState.Obtained : ConsentState.Required;
            }
            _layers.FrameThread.Post(() =>
            {
                if (fault is null) { _status = status; _updated = true; }
                done(fault);
            });
        });
    }

    /// <summary>The debug geography when this machine is a listed test device, else the player's geography.</summary>
    public ConsentGeography EffectiveGeography(ConsentRequest request)
    {
        if (request.Debug is { DebugGeography: not ConsentGeography.Disabled } d)
            foreach (string id in d.TestDeviceHashedIds)
                if (string.Equals(id, DeviceHashedId, StringComparison.OrdinalIgnoreCase)) return d.DebugGeography;
        return Geography;
    }

    public void LoadForm(Action<ConsentSheet?, ConsentFault?> done)
    {
        _layers.Overlay();
        bool fail = FailFormLoad || !IsFormAvailable();
        _layers.RunLater(AnswerSeconds, () =>
        {
            var fault = fail ? new ConsentFault(FaultForm, "Form unavailable: no consent form could be loaded.") : null;
            _layers.FrameThread.Post(() => done(fault is null ? new ConsentSheet(this) : null, fault));
        });
    }

    internal PlatformLayers Layers => _layers;

    /// <summary>The sheet on screen, or none.</summary>
    public ConsentSheet? Showing { get; internal set; }

    /// <summary>Records the player's answer durably; the status becomes obtained.</summary>
    internal void Record(bool consented)
    {
        var record = new StoredConsent(consented, Geography.ToString().ToLowerInvariant(),
            DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        string path = FilePath, temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(f, record);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"consent: could not save the answer to {path} ({ex.Message}); it holds for this session only");
        }
        _stored = record;
        _status = ConsentState.Obtained;
        Log.Info($"consent: the player {(consented ? "consented" : "did not consent")}");
    }

    private StoredConsent? _stored;

    private StoredConsent? ReadStored()
    {
        if (_stored is not null) return _stored;
        try
        {
            if (!File.Exists(FilePath)) return null;
            var s = JsonSerializer.Deserialize<StoredConsent>(File.ReadAllText(FilePath));
            return s is { At: not null } ? s : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable answer counts as none: the player is asked again.
            return null;
        }
    }

    private sealed record StoredConsent(bool Consented, string Geography, string? At);

    private static readonly HashSet<string> EeaRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO",
    };

    /// <summary>The European Economic Area for a two-letter region code, else elsewhere.</summary>
    public static ConsentGeography GeographyOfRegion(string region) =>
        EeaRegions.Contains(region) ? ConsentGeography.Eea : ConsentGeography.Other;

    /// <summary>A hash of the machine's identifier (/etc/machine-id, else the machine name), as 32 hexadecimal digits.</summary>
    public static string MachineHashedId()
    {
        string id = Environment.MachineName;
        try { if (File.Exists("/etc/machine-id")) id = File.ReadAllText("/etc/machine-id").Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return Convert.ToHexString(Md5.Hash(Encoding.UTF8.GetBytes(id)));
    }
}

/// <summary>A loaded consent form: shown once over the game, it asks for consent and records the answer.</summary>
public sealed class ConsentSheet
{
    private readonly ConsentDesk _desk;
    private Action<ConsentFault?>? _done;
    private bool _used;

    internal ConsentSheet(ConsentDesk desk) => _desk = desk;

    public bool IsShowing => _desk.Showing == this;

    public void Show(Action<ConsentFault?> done)
    {
        ConsentFault? fault = null;
        if (_desk.FailFormShow) fault = new ConsentFault(ConsentDesk.FaultShow, "The consent form could not be shown.");
        else if (_used) fault = new ConsentFault(ConsentDesk.FaultShow, "This consent form was already shown.");
        else if (_desk.Showing is not null) fault = new ConsentFault(ConsentDesk.FaultShow, "Another consent form is showing.");
        if (fault is not null) { _desk.Layers.FrameThread.Post(() => done(fault)); return; }
        _used = true;
        _done = done;
        _desk.Showing = this;
        _desk.Layers.Overlay().OpenConsentForm(this);
    }

    /// <summary>The player's answer (the form's two buttons).</summary>
    public void Choose(bool consent)
    {
        if (_desk.Showing != this) return;
        _desk.Showing = null;
        _desk.Record(consent);
        _desk.Layers.Overlay().CloseConsentForm();
        var done = _done;
        _done = null;
        if (done is not null) _desk.Layers.FrameThread.Post(() => done(null));
    }
}
