using System.Runtime.InteropServices;
using Colorlace.Engine;
using Colorlace.Publisher.Native;

namespace Colorlace.Publisher;

/// <summary>
/// The publisher's native library, loaded by name ("vantorsdk") the first time the bridge is touched: its
/// function table is read once and copied. When the library cannot be loaded (not built, another platform)
/// one error is logged and <see cref="Functions"/> stays null: the bridge then answers as a library that
/// allows every checkpoint and expects no action.
/// </summary>
public static unsafe class VantorLibrary
{
    public const string NAME = "vantorsdk";
    public const string FUNCTIONS_ENTRY = "VantorSDK_Functions";
    public const string READABLE_RESULT_ENTRY = "Types_toHumanReadableResultCode";
    public const string SELF_TEST_ENTRY = "VantorSDK_SelfTest";

    static readonly object gate = new();
    static bool loaded;
    static IntPtr handle;
    static VantorSDKFunctions table;
    static delegate* unmanaged<byte, byte*> readableResult;
    static delegate* unmanaged<byte*, byte*, long> selfTest;
    static string name = NAME;

    /// <summary>The copied function table, or null when the library is missing.</summary>
    public static VantorSDKFunctions? Functions
    {
        get
        {
            EnsureLoaded();
            return handle == IntPtr.Zero ? null : table;
        }
    }

    public static bool IsAvailable => Functions != null;

    /// <summary>Where the library was loaded from, or null.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>
    /// Forgets the loaded table and loads the library of another name on next use (tests use a name that
    /// does not exist to see the fallback; the loaded library itself stays in the process).
    /// </summary>
    public static void Reload(string libraryName = NAME)
    {
        lock (gate)
        {
            name = libraryName;
            loaded = false;
            handle = IntPtr.Zero;
            table = default;
            readableResult = null;
            selfTest = null;
            LoadedFrom = null;
        }
    }

    static void EnsureLoaded()
    {
        if (Volatile.Read(ref loaded)) return;
        lock (gate)
        {
            if (loaded) return;
            Load();
            Volatile.Write(ref loaded, true);
        }
    }

    static void Load()
    {
        var (library, from, reason) = Open(name);
        if (library == IntPtr.Zero)
        {
            Log.Error($"[VTSDK] The publisher library '{name}' could not be loaded ({reason}); every checkpoint proceeds and expects no action.");
            return;
        }
        if (!NativeLibrary.TryGetExport(library, FUNCTIONS_ENTRY, out var functions))
        {
            Log.Error($"[VTSDK] The publisher library at {from} has no entry {FUNCTIONS_ENTRY}; every checkpoint proceeds and expects no action.");
            return;
        }
        var pointer = ((delegate* unmanaged<VantorSDKFunctions*>)functions)();
        if (pointer == null)
        {
            Log.Error($"[VTSDK] The publisher library at {from} returned no function table; every checkpoint proceeds and expects no action.");
            return;
        }
        table = *pointer;
        if (NativeLibrary.TryGetExport(library, READABLE_RESULT_ENTRY, out var readable)) readableResult = (delegate* unmanaged<byte, byte*>)readable;
        if (NativeLibrary.TryGetExport(library, SELF_TEST_ENTRY, out var test)) selfTest = (delegate* unmanaged<byte*, byte*, long>)test;
        handle = library;
        LoadedFrom = from;
        Log.Info($"[VTSDK] Loaded the publisher library {name} from {from}.");
    }

    /// <summary>The library file beside the game's assemblies first, then the system's search by name.</summary>
    static (IntPtr Handle, string From, string Reason) Open(string libraryName)
    {
        var file = OperatingSystem.IsWindows() ? libraryName + ".dll"
            : OperatingSystem.IsMacOS() ? "lib" + libraryName + ".dylib"
            : "lib" + libraryName + ".so";
        var beside = Path.Combine(AppContext.BaseDirectory, file);
        string reason = file + " is not beside the game";
        if (File.Exists(beside))
        {
            try { return (NativeLibrary.Load(beside), beside, ""); }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { reason = e.Message; }
        }
        if (NativeLibrary.TryLoad(libraryName, typeof(VantorLibrary).Assembly, null, out var found)) return (found, libraryName + " (system search)", "");
        return (IntPtr.Zero, "", reason);
    }

    /// <summary>The library's readable text of a result code, or null without the library.</summary>
    public static string? ReadableResult(ResultCode code)
    {
        EnsureLoaded();
        if (readableResult == null) return null;
        return Marshal.PtrToStringUTF8((IntPtr)readableResult((byte)code));
    }

    /// <summary>
    /// The library's own report (tests only): a record's size (field null), a field's offset, or with
    /// ("live", "records") how many records it handed out that were not destroyed yet; -1 when unknown or
    /// without the library.
    /// </summary>
    public static long SelfTest(string record, string? field)
    {
        EnsureLoaded();
        if (selfTest == null) return -1;
        var r = Marshal.StringToCoTaskMemUTF8(record);
        var f = field == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(field);
        try { return selfTest((byte*)r, (byte*)f); }
        finally
        {
            Marshal.FreeCoTaskMem(r);
            if (f != IntPtr.Zero) Marshal.FreeCoTaskMem(f);
        }
    }
}
