/*
 * Our stand-in for the publisher's service library ("vantorsdk"): the entry points, the function table
 * and the packed records the game's bridge talks to. Records are packed to 1 byte; strings are UTF-8,
 * NUL-terminated; bools and enumerations are one byte; pointers are 8 bytes.
 */
#ifndef VANTORSDK_H
#define VANTORSDK_H

#include <stddef.h>
#include <stdint.h>

#if defined(_WIN32)
#define VT_EXPORT __declspec(dllexport)
#else
#define VT_EXPORT __attribute__((visibility("default")))
#endif

#define VT_VERSION_MAJOR 6
#define VT_VERSION_MINOR 0
#define VT_VERSION_PATCH 5
#define VT_VERSION_BUILD 26
#define VT_VERSION_STRING "6.0.5"

enum { VT_CHECKPOINT_COUNT = 19 };     /* CheckpointId: Unknown 0 … ManageMyData 18 */
enum { VT_ACTION_COUNT = 11 };         /* ActionType: None 0 … Logout 10 */
enum { VT_RESULT_COUNT = 17 };         /* ResultCode: Unknown 0 … CheckpointNotRunnable 16 */

enum { VT_CHECKPOINT_LOGIN_BUTTON = 4, VT_CHECKPOINT_LOGOUT_BUTTON = 5 };
enum { VT_RESULT_UNKNOWN = 0, VT_RESULT_SUCCESS = 1 };
enum { VT_LOG_NONE = 0, VT_LOG_FATAL = 1, VT_LOG_ERROR = 2, VT_LOG_WARN = 3, VT_LOG_INFO = 4, VT_LOG_DEBUG = 5, VT_LOG_ALL = 6 };

#pragma pack(push, 1)

typedef struct CIOSConfig {
    void *displayLink;
} CIOSConfig;

typedef struct CInAppPurchaseEvent {
    uint8_t type;
    uint8_t padding[3];
    const char *productId;
    double price;
    const char *currency;
    int32_t errorCode;
    const char *data;
} CInAppPurchaseEvent;

typedef void (*VTMessageLogged)(uint8_t level, const char *tag, const char *message);
typedef void (*VTInitialized)(void);
typedef void (*VTGlobalIdUpdated)(const char *globalId);
typedef void (*VTIAPEventTriggered)(const CInAppPurchaseEvent *event);
typedef void (*VTAudioChangeRequested)(uint8_t mute);
typedef void (*VTPrivacyOptionsFormDismissed)(uint8_t resultCode);

typedef struct CConfig {
    const char *defaultAppConfig;
    CIOSConfig *ios;
    const char *languageCode;
    uint8_t gdprFlowEnabled;
    uint8_t consentFlowEnabled;
    uint8_t debugMode;
    uint8_t logLevel;
    uint8_t crashlyticsLogLevel;
    VTMessageLogged onMessageLogged;
    VTInitialized onInitialized;
    VTGlobalIdUpdated onGlobalIdUpdated;
    VTIAPEventTriggered onIAPEventTriggered;
    VTAudioChangeRequested onAudioChangeRequested;
} CConfig;

typedef struct CCheckpoint {
    uint8_t id;
    uint8_t padding[3];
    const char **data;      /* key, value, key, value, … */
    uint32_t dataSize;      /* number of strings in data */
} CCheckpoint;

typedef struct CQueryResult {
    uint8_t expectedAction;
    uint8_t resultCode;
    const char *extraPayload;
} CQueryResult;

typedef struct CCheckpointResult {
    uint8_t checkpointId;
    uint8_t canProceed;
    uint8_t shouldNotifyUser;
    uint8_t resultCode;
    const char *notificationTitle;
    const char *notificationDescription;
    const char *extraPayload;
} CCheckpointResult;

typedef struct CAccountInfo {
    const char *id;
    const char *accessToken;
    const char *refreshToken;
    const char *email;
    uint8_t emailValidated;
    uint8_t padding[3];
    const char *name;
} CAccountInfo;

typedef struct CKeyValueParam {
    const char *key;
    const char *value;
} CKeyValueParam;

typedef struct CLevel {
    uint32_t chapter;
    uint32_t number;
    uint8_t type;
} CLevel;

#pragma pack(pop)

typedef void (*VTCheckpointRan)(const CCheckpointResult *result);

/* The function table, in the order the bridge reads it. */
typedef struct VantorSDKFunctions {
    void (*initialize)(const CConfig *config);
    uint8_t (*setLanguage)(const char *languageCode);
    uint8_t (*isPrivacyOptionsFormRequired)(void);
    void (*showPrivacyOptionsForm)(VTPrivacyOptionsFormDismissed onDismissed);
    uint8_t (*isLoggedIn)(void);
    CAccountInfo *(*getAccountInfo)(void);
    CQueryResult *(*query)(const CCheckpoint *checkpoint);
    void (*run)(const CCheckpoint *checkpoint, VTCheckpointRan onCheckpointRan);
    void (*destroyCAccountInfo)(CAccountInfo *info);
    void (*destroyCQueryResult)(CQueryResult *result);
} VantorSDKFunctions;

VT_EXPORT const VantorSDKFunctions *VantorSDK_Functions(void);
VT_EXPORT const char *Types_toHumanReadableResultCode(uint8_t resultCode);

/*
 * For tests only. With a record name ("CConfig", "CCheckpoint", …) and a field name: the field's offset;
 * with a record name and NULL: the record's size. With "live" and "records": how many records handed out
 * by query and getAccountInfo have not been destroyed yet. -1 for names it does not know.
 */
VT_EXPORT int64_t VantorSDK_SelfTest(const char *record, const char *field);

#endif
