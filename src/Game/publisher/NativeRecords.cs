using System.Runtime.InteropServices;

namespace Colorlace.Publisher.Native;

// The library's records, packed to one byte: strings are pointers to UTF-8 text, bools and enumerations one
// byte, pointers eight. The layout tests compare every offset with what the library itself reports.

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 69)]
public unsafe struct CConfig
{
    [FieldOffset(0)] public byte* defaultAppConfig;
    [FieldOffset(8)] public CIOSConfig* ios;
    [FieldOffset(16)] public byte* languageCode;
    [FieldOffset(24)] public byte gdprFlowEnabled;
    [FieldOffset(25)] public byte consentFlowEnabled;
    [FieldOffset(26)] public byte debugMode;
    [FieldOffset(27)] public byte logLevel;
    [FieldOffset(28)] public byte crashlyticsLogLevel;
    [FieldOffset(29)] public delegate* unmanaged<byte, byte*, byte*, void> onMessageLogged;
    [FieldOffset(37)] public delegate* unmanaged<void> onInitialized;
    [FieldOffset(45)] public delegate* unmanaged<byte*, void> onGlobalIdUpdated;
    [FieldOffset(53)] public delegate* unmanaged<CInAppPurchaseEvent*, void> onIAPEventTriggered;
    [FieldOffset(61)] public delegate* unmanaged<byte, void> onAudioChangeRequested;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 8)]
public unsafe struct CIOSConfig
{
    [FieldOffset(0)] public void* displayLink;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 16)]
public unsafe struct CCheckpoint
{
    [FieldOffset(0)] public byte id;
    [FieldOffset(4)] public byte** data;
    [FieldOffset(12)] public uint dataSize;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 10)]
public unsafe struct CQueryResult
{
    [FieldOffset(0)] public byte expectedAction;
    [FieldOffset(1)] public byte resultCode;
    [FieldOffset(2)] public byte* extraPayload;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 28)]
public unsafe struct CCheckpointResult
{
    [FieldOffset(0)] public byte checkpointId;
    [FieldOffset(1)] public byte canProceed;
    [FieldOffset(2)] public byte shouldNotifyUser;
    [FieldOffset(3)] public byte resultCode;
    [FieldOffset(4)] public byte* notificationTitle;
    [FieldOffset(12)] public byte* notificationDescription;
    [FieldOffset(20)] public byte* extraPayload;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 44)]
public unsafe struct CAccountInfo
{
    [FieldOffset(0)] public byte* id;
    [FieldOffset(8)] public byte* accessToken;
    [FieldOffset(16)] public byte* refreshToken;
    [FieldOffset(24)] public byte* email;
    [FieldOffset(32)] public byte emailValidated;
    [FieldOffset(36)] public byte* name;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 40)]
public unsafe struct CInAppPurchaseEvent
{
    [FieldOffset(0)] public byte type;
    [FieldOffset(4)] public byte* productId;
    [FieldOffset(12)] public double price;
    [FieldOffset(20)] public byte* currency;
    [FieldOffset(28)] public int errorCode;
    [FieldOffset(32)] public byte* data;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 16)]
public unsafe struct CKeyValueParam
{
    [FieldOffset(0)] public byte* key;
    [FieldOffset(8)] public byte* value;
}

[StructLayout(LayoutKind.Explicit, Pack = 1, Size = 9)]
public struct CLevel
{
    [FieldOffset(0)] public uint chapter;
    [FieldOffset(4)] public uint number;
    [FieldOffset(8)] public byte type;
}

/// <summary>The library's function table, in its order (ten entries).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct VantorSDKFunctions
{
    public delegate* unmanaged<CConfig*, void> initialize;
    public delegate* unmanaged<byte*, byte> setLanguage;
    public delegate* unmanaged<byte> isPrivacyOptionsFormRequired;
    public delegate* unmanaged<delegate* unmanaged<byte, void>, void> showPrivacyOptionsForm;
    public delegate* unmanaged<byte> isLoggedIn;
    public delegate* unmanaged<CAccountInfo*> getAccountInfo;
    public delegate* unmanaged<CCheckpoint*, CQueryResult*> query;
    public delegate* unmanaged<CCheckpoint*, delegate* unmanaged<CCheckpointResult*, void>, void> run;
    public delegate* unmanaged<CAccountInfo*, void> destroyCAccountInfo;
    public delegate* unmanaged<CQueryResult*, void> destroyCQueryResult;
}
