using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Colorlace.Engine;
using Colorlace.Publisher.Native;

namespace Colorlace.Publisher;

/// <summary>
/// The game's side of the publisher's library: builds the native records, calls the function table,
/// converts what comes back and hands every callback to the main thread through the
/// <see cref="VTSDKDispatcher"/>. Without the library it answers as one that allows every checkpoint and
/// expects no action, through the same dispatcher.
/// </summary>
public static unsafe class VantorSDK
{
    public const int kVersionMajor = 6;
    public const int kVersionMinor = 0;
    public const int kVersionPatch = 5;
    public const int kVersionBuild = 26;
    public const string kVersionString = "6.0.5";
    public const string kVersionVerboseString = "Vantor SDK v6.0.5 (build 26)";

    static readonly object gate = new();

    // The callback slots of the config; initialized fires once, the others stay registered.
    static Action<LogLevel, string, string>? messageLogged;
    static Action? initialized;
    static Action<string>? globalIdUpdated;
    static Action<InAppPurchaseEvent>? iapEventTriggered;
    static Action<bool>? audioChangeRequested;
    static Action<ResultCode>? privacyFormDismissed;

    /// <summary>
    /// Runs waiting for their answer, oldest first. Two runs may be pending at once: each answer goes to the
    /// oldest pending run of its checkpoint, so every caller gets its own answer, in order.
    /// </summary>
    static readonly List<PendingRun> pendingRuns = [];
    static bool initializePending, privacyFormPending;

    sealed class PendingRun(CheckpointId id, Action<CheckpointResult>? callback)
    {
        public readonly CheckpointId id = id;
        public readonly Action<CheckpointResult>? callback = callback;
        /// <summary>Set when a frame gave up waiting for this answer; it still reaches its caller when it comes.</summary>
        public bool givenUp;
    }

    // ---- start-up -------------------------------------------------------------------------------

    public static void initialize(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        VTSDKDispatcher.EnsureExists();
        lock (gate)
        {
            messageLogged = config.onMessageLogged;
            initialized = config.onInitialized;
            globalIdUpdated = config.onGlobalIdUpdated;
            iapEventTriggered = config.onIAPEventTriggered;
            audioChangeRequested = config.onAudioChangeRequested;
            initializePending = config.onInitialized != null;
        }
        if (VantorLibrary.Functions is not { } f)
        {
            Log.Info("[VTSDK] initialize without the publisher library: initialized at once.");
            lock (gate) initializePending = false;
            VTSDKDispatcher.dispatch(OnInitialized);
            return;
        }
        var cconfig = new CConfig
        {
            defaultAppConfig = Utf8(config.defaultAppConfig),
            ios = (CIOSConfig*)NativeMemory.AllocZeroed((nuint)sizeof(CIOSConfig)),
            languageCode = Utf8(config.languageCode),
            gdprFlowEnabled = Bool(config.gdprFlowEnabled),
            consentFlowEnabled = Bool(config.consentFlowEnabled),
            debugMode = Bool(config.debugMode),
            logLevel = (byte)config.logLevel,
            crashlyticsLogLevel = (byte)config.crashlyticsLogLevel,
            onMessageLogged = config.onMessageLogged != null ? &NativeMessageLogged : null,
            onInitialized = config.onInitialized != null ? &NativeInitialized : null,
            onGlobalIdUpdated = config.onGlobalIdUpdated != null ? &NativeGlobalIdUpdated : null,
            onIAPEventTriggered = config.onIAPEventTriggered != null ? &NativeIAPEventTriggered : null,
            onAudioChangeRequested = config.onAudioChangeRequested != null ? &NativeAudioChangeRequested : null,
        };
        try { f.initialize(&cconfig); }
        finally
        {
            Free(cconfig.defaultAppConfig);
            Free(cconfig.languageCode);
            NativeMemory.Free(cconfig.ios);
        }
    }

    /// <summary>True once <see cref="initialize"/> made the dispatcher of the running game.</summary>
    public static bool IsInitialized => VTSDKDispatcher.Instance != null;

    public static bool setLanguage(string languageCode)
    {
        if (VantorLibrary.Functions is not { } f) return true;
        var code = Utf8(languageCode);
        try { return f.setLanguage(code) != 0; }
        finally { Free(code); }
    }

    public static bool isPrivacyOptionsFormRequired() => VantorLibrary.Functions is { } f && f.isPrivacyOptionsFormRequired() != 0;

    public static void showPrivacyOptionsForm(Action<ResultCode>? onDismissed)
    {
        lock (gate) privacyFormDismissed = onDismissed;
        if (VantorLibrary.Functions is not { } f)
        {
            VTSDKDispatcher.dispatch(() => TakePrivacyFormCallback()?.Invoke(ResultCode.Success));
            return;
        }
        lock (gate) privacyFormPending = true;
        f.showPrivacyOptionsForm(&NativePrivacyFormDismissed);
    }

    public static bool isLoggedIn() => VantorLibrary.Functions is { } f && f.isLoggedIn() != 0;

    public static AccountInfo getAccountInfo()
    {
        var empty = new AccountInfo("", "", "", "", false, "");
        if (VantorLibrary.Functions is not { } f) return empty;
        var record = f.getAccountInfo();
        if (record == null) return empty;
        try
        {
            return new AccountInfo(Text(record->id), Text(record->accessToken), Text(record->refreshToken), Text(record->email),
                record->emailValidated != 0, Text(record->name));
        }
        catch (Exception e)
        {
            Log.Error("[VTSDK] The account record could not be read: " + e.Message);
            return empty;
        }
        finally { f.destroyCAccountInfo(record); }
    }

    // ---- checkpoints ----------------------------------------------------------------------------

    /// <summary>What the library would do at a checkpoint; answers at once.</summary>
    public static QueryResult query(Checkpoint checkpoint)
    {
        ArgumentNullException.ThrowIfNull(checkpoint);
        if (VantorLibrary.Functions is not { } f) return QueryResult.Nothing;
        var record = BuildCheckpoint(checkpoint);
        CQueryResult* result;
        try { result = f.query(record); }
        finally { FreeCheckpoint(record); }
        if (result == null) return QueryResult.Nothing;
        try { return ToQueryResult(result); }
        catch (Exception e)
        {
            Log.Error($"[VTSDK] The answer to the query of {checkpoint.id} could not be read ({e.Message}); taken as no action.");
            return QueryResult.Nothing;
        }
        finally { f.destroyCQueryResult(result); }
    }

    /// <summary>
    /// Runs a checkpoint; <paramref name="onCheckpointRan"/> gets the answer on the main thread, at the
    /// earliest in the next frame.
    /// </summary>
    public static void run(Checkpoint checkpoint, Action<CheckpointResult>? onCheckpointRan)
    {
        ArgumentNullException.ThrowIfNull(checkpoint);
        var pending = new PendingRun(checkpoint.id, onCheckpointRan);
        if (VantorLibrary.Functions is not { } f)
        {
            VTSDKDispatcher.dispatch(() => onCheckpointRan?.Invoke(CheckpointResult.Proceed(checkpoint.id)));
            return;
        }
        lock (gate) pendingRuns.Add(pending);
        var record = BuildCheckpoint(checkpoint);
        try { f.run(record, &NativeCheckpointRan); }
        finally { FreeCheckpoint(record); }
    }

    /// <summary>How many runs wait for their answer.</summary>
    public static int PendingRunCount { get { lock (gate) return pendingRuns.Count; } }

    /// <summary>
    /// Blocks until every run asked for has been answered and the initialized report (and a privacy form's
    /// dismissal) has come, or until
    /// <paramref name="timeout"/>; runs still unanswered then are not waited for again. The headless host
    /// calls this before each frame (through the dispatcher): its time stands still between frames, so a
    /// frame there lasts as long as the library takes to answer, and play is the same on every run.
    /// </summary>
    public static void AwaitAnswers(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (initializePending || privacyFormPending || pendingRuns.Any(r => !r.givenUp))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    foreach (var r in pendingRuns) r.givenUp = true;
                    if (initializePending) Log.Warning("[VTSDK] The publisher library has not reported itself initialized yet.");
                    initializePending = privacyFormPending = false;
                    if (pendingRuns.Count > 0) Log.Warning($"[VTSDK] {pendingRuns.Count} checkpoint runs are still unanswered; not waiting for them.");
                    return;
                }
            }
        }
    }

    // ---- version --------------------------------------------------------------------------------

    public static void getVersion(out int major, out int minor, out int patch, out int build)
    {
        major = kVersionMajor;
        minor = kVersionMinor;
        patch = kVersionPatch;
        build = kVersionBuild;
    }

    public static string getVersionString() => kVersionString;
    public static string getVersionVerboseString() => kVersionVerboseString;

    internal static string HumanReadable(ResultCode code) => VantorLibrary.ReadableResult(code) ?? code.ToString();

    // ---- marshalling ----------------------------------------------------------------------------

    /// <summary>
    /// The extra data as the library takes it: 2n fresh UTF-8 copies, each key at 2k and its value at 2k + 1,
    /// in the map's order; a null array and 0 for no data. Free with <see cref="_freeArrayOfCString"/>.
    /// </summary>
    public static (IntPtr Array, uint Size) _toArrayOfCString(KeyValueMap? map)
    {
        if (map == null || map.Count == 0) return (IntPtr.Zero, 0);
        var size = checked((uint)(map.Count * 2));
        var array = (byte**)NativeMemory.AllocZeroed(size, (nuint)sizeof(byte*));
        var k = 0;
        foreach (var (key, value) in map)
        {
            array[2 * k] = Utf8(key);
            array[2 * k + 1] = Utf8(value);
            k++;
        }
        return ((IntPtr)array, size);
    }

    public static void _freeArrayOfCString(IntPtr array, uint size)
    {
        if (array == IntPtr.Zero) return;
        var strings = (byte**)array;
        for (var i = 0; i < size; i++) Free(strings[i]);
        NativeMemory.Free(strings);
    }

    static CCheckpoint* BuildCheckpoint(Checkpoint checkpoint)
    {
        var record = (CCheckpoint*)NativeMemory.AllocZeroed((nuint)sizeof(CCheckpoint));
        record->id = (byte)checkpoint.id;
        var (array, size) = _toArrayOfCString(checkpoint.data);
        record->data = (byte**)array;
        record->dataSize = size;
        return record;
    }

    static void FreeCheckpoint(CCheckpoint* record)
    {
        _freeArrayOfCString((IntPtr)record->data, record->dataSize);
        NativeMemory.Free(record);
    }

    static QueryResult ToQueryResult(CQueryResult* r) =>
        new(Enum<ActionType>(r->expectedAction, 10), Enum<ResultCode>(r->resultCode, 16), Text(r->extraPayload));

    /// <summary>The game's copy of a run's answer; throws on values no version of the library sends.</summary>
    public static CheckpointResult ToCheckpointResult(CCheckpointResult* r) =>
        new(Enum<CheckpointId>(r->checkpointId, 18), r->canProceed != 0, r->shouldNotifyUser != 0,
            Text(r->notificationTitle), Text(r->notificationDescription), Enum<ResultCode>(r->resultCode, 16), Text(r->extraPayload));

    static T Enum<T>(byte value, byte max) where T : struct, System.Enum =>
        value <= max ? Unsafe.As<byte, T>(ref value) : throw new InvalidDataException($"{typeof(T).Name} {value} is out of range");

    static string Text(byte* s) => s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    static byte* Utf8(string? s) => (byte*)Marshal.StringToCoTaskMemUTF8(s ?? "");
    static void Free(byte* s) { if (s != null) Marshal.FreeCoTaskMem((IntPtr)s); }
    static byte Bool(bool b) => b ? (byte)1 : (byte)0;

    // ---- callbacks from the library (any thread) ------------------------------------------------

    static void OnInitialized()
    {
        Action? callback;
        lock (gate)
        {
            callback = initialized;
            initialized = null;
        }
        callback?.Invoke();
    }

    static Action<ResultCode>? TakePrivacyFormCallback()
    {
        lock (gate)
        {
            var callback = privacyFormDismissed;
            privacyFormDismissed = null;
            return callback;
        }
    }

    /// <summary>
    /// A run's answer, on the library's thread: converted at once (the record lives for this call only),
    /// then handed to the main thread for the oldest pending run of its checkpoint. An answer of a checkpoint no
    /// run waits for (an unreadable one reads as Unknown) goes to the oldest pending run, whatever it asked: the
    /// library has one answer slot, and a run left without its answer would hold its caller for ever. With no run
    /// pending at all (the library answered twice) it is dropped.
    /// </summary>
    public static void DeliverRunAnswer(CCheckpointResult* record)
    {
        CheckpointResult result;
        try { result = ToCheckpointResult(record); }
        catch (Exception e)
        {
            // Unreadable: the game goes on rather than waiting for ever.
            var id = record->checkpointId <= 18 ? (CheckpointId)record->checkpointId : CheckpointId.Unknown;
            Log.Error($"[VTSDK] The answer to {id} could not be read ({e.Message}); the game proceeds.");
            result = CheckpointResult.Proceed(id) with { resultCode = ResultCode.Unknown };
        }
        DeliverAnswer(result);
    }

    /// <summary>Hands a converted answer to its pending run (see <see cref="DeliverRunAnswer"/>), on any thread.</summary>
    public static void DeliverAnswer(CheckpointResult result)
    {
        // Queued under the lock: a headless frame waiting for this answer must find it queued when it wakes.
        lock (gate)
        {
            var pending = pendingRuns.Find(r => r.id == result.checkpointId);
            if (pending == null && pendingRuns.Count > 0)
            {
                pending = pendingRuns[0];
                Log.Warning($"[VTSDK] An answer to {result.checkpointId} came while only {pending.id} waits; {pending.id} takes it.");
            }
            if (pending != null)
            {
                pendingRuns.Remove(pending);
                var callback = pending.callback;
                VTSDKDispatcher.dispatch(() => callback?.Invoke(result));
            }
            else Log.Warning($"[VTSDK] An answer to {result.checkpointId} came with no run waiting for it; dropped.");
            Monitor.PulseAll(gate);
        }
    }

    [UnmanagedCallersOnly]
    static void NativeCheckpointRan(CCheckpointResult* record)
    {
        try { if (record != null) DeliverRunAnswer(record); }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativeInitialized()
    {
        try
        {
            lock (gate)
            {
                initializePending = false;
                VTSDKDispatcher.dispatch(OnInitialized);
                Monitor.PulseAll(gate);
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativeMessageLogged(byte level, byte* tag, byte* message)
    {
        try
        {
            var (l, t, m) = ((LogLevel)level, Text(tag), Text(message));
            VTSDKDispatcher.dispatch(() => Slot(ref messageLogged)?.Invoke(l, t, m));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativeGlobalIdUpdated(byte* id)
    {
        try
        {
            var text = Text(id);
            VTSDKDispatcher.dispatch(() => Slot(ref globalIdUpdated)?.Invoke(text));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativeIAPEventTriggered(CInAppPurchaseEvent* record)
    {
        try
        {
            if (record == null) return;
            var e = new InAppPurchaseEvent(Enum<IAPEventType>(record->type, 5), Text(record->productId), record->price,
                Text(record->currency), record->errorCode, Text(record->data));
            VTSDKDispatcher.dispatch(() => Slot(ref iapEventTriggered)?.Invoke(e));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativeAudioChangeRequested(byte mute)
    {
        try
        {
            var muted = mute != 0;
            VTSDKDispatcher.dispatch(() => Slot(ref audioChangeRequested)?.Invoke(muted));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void NativePrivacyFormDismissed(byte resultCode)
    {
        try
        {
            var code = resultCode <= 16 ? (ResultCode)resultCode : ResultCode.Unknown;
            lock (gate)
            {
                privacyFormPending = false;
                VTSDKDispatcher.dispatch(() => TakePrivacyFormCallback()?.Invoke(code));
                Monitor.PulseAll(gate);
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    static T? Slot<T>(ref T? slot) where T : class
    {
        lock (gate) return slot;
    }
}
