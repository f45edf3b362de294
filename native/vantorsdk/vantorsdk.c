/*
 * The publisher library as a configurable stand-in. What it does at each checkpoint comes from the app
 * configuration text handed to initialize:
 *
 *   { "initDelayMs": 0, "privacyOptionsFormRequired": false,
 *     "checkpoints": {
 *       "GameReady":  { "canProceed": true },
 *       "LevelStart": { "expectedAction": "ShowAd", "delayMs": 250 },
 *       "LevelFinish": [ { "canProceed": false, "notify": true, "title": "…", "description": "…" },
 *                        { "canProceed": true } ] } }
 *
 * A checkpoint is named by its CheckpointId name or number. Its rule is one answer, or a list of answers
 * given in turn (the last one repeats). An answer: canProceed (true), notify (false), title, description,
 * expectedAction (a name or number, "None"), resultCode ("Success"), extraPayload (""), delayMs (0), and
 * times (1: how often the completion callback is called). A checkpoint without a rule is allowed and
 * expects no action.
 *
 * Runs, the initialized report and the other callbacks come from one worker thread of the library, in the
 * order they were asked for, each after its delay. Records handed out by query and getAccountInfo belong
 * to the library until their destroy entry takes them back; a run's result lives for its callback only.
 * Everything the library keeps from its callers is copied.
 */
#include "vantorsdk.h"
#include "json.h"

#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

_Static_assert(sizeof(void *) == 8, "the records need 8-byte pointers");
_Static_assert(sizeof(CConfig) == 69, "CConfig");
_Static_assert(sizeof(CIOSConfig) == 8, "CIOSConfig");
_Static_assert(sizeof(CCheckpoint) == 16, "CCheckpoint");
_Static_assert(sizeof(CQueryResult) == 10, "CQueryResult");
_Static_assert(sizeof(CCheckpointResult) == 28, "CCheckpointResult");
_Static_assert(sizeof(CAccountInfo) == 44, "CAccountInfo");
_Static_assert(sizeof(CInAppPurchaseEvent) == 40, "CInAppPurchaseEvent");
_Static_assert(sizeof(CKeyValueParam) == 16, "CKeyValueParam");
_Static_assert(sizeof(CLevel) == 9, "CLevel");

#define MAX_ANSWERS 16
#define TAG "VantorSDK"

static const char *const CHECKPOINT_NAMES[VT_CHECKPOINT_COUNT] = {
    "Unknown", "GameReady", "MainMenu", "MapScene", "LoginButton", "LogoutButton", "PaywallButton",
    "VTAppButton", "SupportButton", "PrivacyOptionsButton", "StartPurchaseButton", "RestorePurchasesButton",
    "RewardedAdButton", "LevelStart", "LevelFinish", "ContentFinish", "DeleteAccount", "ManageAccount", "ManageMyData",
};

static const char *const ACTION_NAMES[VT_ACTION_COUNT] = {
    "None", "OpenVTApp", "ShowWebView", "ShowAd", "ShowAdPrivacyOptions", "OpenURL", "ShowAppOverlay",
    "RequestReview", "StartPurchase", "RestorePurchases", "Logout",
};

static const char *const RESULT_NAMES[VT_RESULT_COUNT] = {
    "Unknown", "Success", "NotInitialized", "NetworkError", "AlreadyDisplayed", "PromotionNotAvailable",
    "ProductNotAvailable", "AdsDisabled", "PlacementNotAvailable", "CapReached", "NotLoadedYet", "NoFill",
    "ConsentDialogError", "LogInDialogError", "UserNotLoggedIn", "CheckpointNotQueryable", "CheckpointNotRunnable",
};

static const char *const READABLE_RESULTS[VT_RESULT_COUNT] = {
    "Unknown result", "Success", "The SDK is not initialized", "Network error", "Already displayed",
    "Promotion not available", "Product not available", "Ads are disabled", "Placement not available",
    "Cap reached", "Not loaded yet", "No fill", "Consent dialog error", "Log-in dialog error",
    "The user is not logged in", "This checkpoint cannot be queried", "This checkpoint cannot be run",
};

enum { ACTION_SHOW_AD = 3 };
enum { CHECKPOINT_START_PURCHASE = 10, CHECKPOINT_RESTORE_PURCHASES = 11 };
enum { IAP_PURCHASE_SUCCEEDED = 1, IAP_RESTORE_SUCCEEDED = 4 };

typedef struct answer {
    uint8_t canProceed, notify, expectedAction, resultCode;
    char *title, *description, *extraPayload;
    unsigned delayMs, times;
} answer;

typedef struct rule {
    answer answers[MAX_ANSWERS];
    unsigned count;     /* 0: no rule, allow and expect nothing */
    unsigned next;      /* the answer the next run gets */
} rule;

typedef enum { JOB_INITIALIZED, JOB_RUN, JOB_PRIVACY_FORM } job_kind;

typedef struct job {
    job_kind kind;
    uint8_t checkpoint;
    answer reply;                   /* JOB_RUN: a copy of the answer chosen when the run was asked for */
    char *product;                  /* JOB_RUN: the "product_id" of a purchase, copied */
    unsigned delayMs;
    VTCheckpointRan onRan;
    VTPrivacyOptionsFormDismissed onDismissed;
    struct job *next;
} job;

static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t wake = PTHREAD_COND_INITIALIZER;
static int worker_started;
static job *queue_head, *queue_tail;

static rule rules[VT_CHECKPOINT_COUNT];
static unsigned init_delay_ms;
static uint8_t privacy_form_required;
static uint8_t logged_in;
static uint8_t log_level = VT_LOG_FATAL;
static char *language_code;
static long live_records;
static VTMessageLogged on_message_logged;
static VTInitialized on_initialized;
static VTGlobalIdUpdated on_global_id_updated;
static VTIAPEventTriggered on_iap_event;
static VTAudioChangeRequested on_audio_change;

static char *copy_text(const char *s)
{
    if (!s) s = "";
    size_t n = strlen(s) + 1;
    char *out = malloc(n);
    if (out) memcpy(out, s, n);
    return out;
}

static void sleep_ms(unsigned ms)
{
    if (ms == 0) return;
    struct timespec t = { (time_t)(ms / 1000), (long)(ms % 1000) * 1000000L };
    while (nanosleep(&t, &t) != 0) { }
}

/* Passes a message to the game's log callback: errors always, the rest up to the configured level. */
static void log_message(uint8_t level, const char *format, ...)
{
    pthread_mutex_lock(&lock);
    VTMessageLogged sink = on_message_logged;
    uint8_t limit = log_level;
    pthread_mutex_unlock(&lock);
    if (!sink || (level > limit && level > VT_LOG_ERROR)) return;
    char message[512];
    va_list args;
    va_start(args, format);
    vsnprintf(message, sizeof message, format, args);
    va_end(args);
    sink(level, TAG, message);
}

/* A name of the table, or a number below limit (a newer library may send values the names do not know). */
static int lookup(const char *const *names, int count, int limit, const json_value *v, int fallback)
{
    if (!v) return fallback;
    if (v->kind == JSON_NUMBER && v->number >= 0 && v->number < limit && v->number == (int)v->number) return (int)v->number;
    if (v->kind == JSON_STRING)
        for (int i = 0; i < count; i++)
            if (strcmp(names[i], v->string) == 0) return i;
    return -1;
}

static void free_answer(answer *a)
{
    free(a->title);
    free(a->description);
    free(a->extraPayload);
    a->title = a->description = a->extraPayload = NULL;
}

static void clear_rules(rule *set)
{
    for (int i = 0; i < VT_CHECKPOINT_COUNT; i++) {
        for (unsigned k = 0; k < set[i].count; k++) free_answer(&set[i].answers[k]);
        set[i].count = set[i].next = 0;
    }
}

static unsigned read_ms(const json_value *v, unsigned fallback)
{
    if (!v || v->kind != JSON_NUMBER || v->number < 0) return fallback;
    return v->number > 600000 ? 600000u : (unsigned)v->number;   /* at most ten minutes */
}

static uint8_t read_flag(const json_value *v, uint8_t fallback)
{
    return v && v->kind == JSON_BOOL ? (uint8_t)v->boolean : fallback;
}

static const char *read_text(const json_value *v) { return v && v->kind == JSON_STRING ? v->string : ""; }

/* Reads one answer; 0 with a message when a name is not known. */
static int read_answer(const char *checkpoint, const json_value *v, answer *out)
{
    if (!v || v->kind != JSON_OBJECT) {
        log_message(VT_LOG_ERROR, "app configuration: the rule of %s is not an object", checkpoint);
        return 0;
    }
    int action = lookup(ACTION_NAMES, VT_ACTION_COUNT, 256, json_member(v, "expectedAction"), 0);
    int result = lookup(RESULT_NAMES, VT_RESULT_COUNT, 256, json_member(v, "resultCode"), VT_RESULT_SUCCESS);
    if (action < 0 || result < 0) {
        log_message(VT_LOG_ERROR, "app configuration: %s names an unknown %s", checkpoint, action < 0 ? "expectedAction" : "resultCode");
        return 0;
    }
    out->canProceed = read_flag(json_member(v, "canProceed"), 1);
    out->notify = read_flag(json_member(v, "notify"), 0);
    out->expectedAction = (uint8_t)action;
    out->resultCode = (uint8_t)result;
    out->delayMs = read_ms(json_member(v, "delayMs"), 0);
    const json_value *times = json_member(v, "times");
    out->times = times && times->kind == JSON_NUMBER && times->number >= 0 && times->number <= 8 ? (unsigned)times->number : 1;
    out->title = copy_text(read_text(json_member(v, "title")));
    out->description = copy_text(read_text(json_member(v, "description")));
    out->extraPayload = copy_text(read_text(json_member(v, "extraPayload")));
    return 1;
}

typedef struct app_config {
    rule rules[VT_CHECKPOINT_COUNT];
    unsigned initDelayMs;
    uint8_t privacyOptionsFormRequired;
    int ruleCount;
} app_config;

/* Reads the app configuration text (without the lock: it logs its complaints). */
static void read_app_config(const char *text, app_config *out)
{
    memset(out, 0, sizeof *out);
    if (!text || !*text) return;
    char error[160];
    json_value *root = json_parse(text, error, sizeof error);
    if (!root || root->kind != JSON_OBJECT) {
        log_message(VT_LOG_ERROR, "app configuration is not a JSON object (%s); every checkpoint is allowed", root ? "another value" : error);
        json_free(root);
        return;
    }
    out->initDelayMs = read_ms(json_member(root, "initDelayMs"), 0);
    out->privacyOptionsFormRequired = read_flag(json_member(root, "privacyOptionsFormRequired"), 0);
    const json_value *checkpoints = json_member(root, "checkpoints");
    for (size_t i = 0; checkpoints && checkpoints->kind == JSON_OBJECT && i < checkpoints->count; i++) {
        const char *name = checkpoints->keys[i];
        json_value key = { .kind = JSON_STRING, .string = (char *)name };
        int id = lookup(CHECKPOINT_NAMES, VT_CHECKPOINT_COUNT, VT_CHECKPOINT_COUNT, &key, -1);
        if (id < 0) {
            char *end;
            long n = strtol(name, &end, 10);
            id = *name && !*end && n >= 0 && n < VT_CHECKPOINT_COUNT ? (int)n : -1;
        }
        if (id < 0) {
            log_message(VT_LOG_ERROR, "app configuration: unknown checkpoint %s", name);
            continue;
        }
        const json_value *v = checkpoints->items[i];
        rule *r = &out->rules[id];
        for (unsigned k = 0; k < r->count; k++) free_answer(&r->answers[k]);
        r->count = r->next = 0;
        size_t n = v->kind == JSON_ARRAY ? v->count : 1;
        for (size_t k = 0; k < n && r->count < MAX_ANSWERS; k++) {
            answer a = { 0 };
            if (read_answer(name, v->kind == JSON_ARRAY ? v->items[k] : v, &a)) r->answers[r->count++] = a;
        }
        if (r->count > 0) out->ruleCount++;
    }
    json_free(root);
}

/* The answer the next run of a checkpoint gets (copied); advances through a list. Lock held. */
static answer take_answer(uint8_t id)
{
    answer a = { 1, 0, 0, VT_RESULT_SUCCESS, NULL, NULL, NULL, 0, 1 };
    if (id < VT_CHECKPOINT_COUNT && rules[id].count > 0) {
        rule *r = &rules[id];
        a = r->answers[r->next];
        if (r->next + 1 < r->count) r->next++;
    }
    a.title = copy_text(a.title);
    a.description = copy_text(a.description);
    a.extraPayload = copy_text(a.extraPayload);
    return a;
}

/* The answer the next run would get, without taking it. Lock held. */
static const answer *peek_answer(uint8_t id)
{
    if (id >= VT_CHECKPOINT_COUNT || rules[id].count == 0) return NULL;
    return &rules[id].answers[rules[id].next];
}

static void *worker(void *unused);

/* Appends a job for the worker thread (started on first use). Lock held. */
static void enqueue(job *j)
{
    j->next = NULL;
    if (queue_tail) queue_tail->next = j;
    else queue_head = j;
    queue_tail = j;
    if (!worker_started) {
        pthread_t thread;
        pthread_attr_t attributes;
        pthread_attr_init(&attributes);
        pthread_attr_setdetachstate(&attributes, PTHREAD_CREATE_DETACHED);
        if (pthread_create(&thread, &attributes, worker, NULL) == 0) worker_started = 1;
        pthread_attr_destroy(&attributes);
    }
    pthread_cond_signal(&wake);
}

static void answer_run(job *j)
{
    pthread_mutex_lock(&lock);
    VTAudioChangeRequested audio = on_audio_change;
    VTIAPEventTriggered iap = on_iap_event;
    pthread_mutex_unlock(&lock);

    /* An advertisement silences the game while it plays. */
    int ad = j->reply.expectedAction == ACTION_SHOW_AD && j->reply.canProceed;
    if (ad && audio) audio(1);
    sleep_ms(j->delayMs);
    if (ad && audio) audio(0);

    if (j->reply.canProceed) {
        pthread_mutex_lock(&lock);
        if (j->checkpoint == VT_CHECKPOINT_LOGIN_BUTTON) logged_in = 1;
        if (j->checkpoint == VT_CHECKPOINT_LOGOUT_BUTTON) logged_in = 0;
        pthread_mutex_unlock(&lock);
        if (iap && (j->checkpoint == CHECKPOINT_START_PURCHASE || j->checkpoint == CHECKPOINT_RESTORE_PURCHASES)) {
            int restore = j->checkpoint == CHECKPOINT_RESTORE_PURCHASES;
            CInAppPurchaseEvent event = { (uint8_t)(restore ? IAP_RESTORE_SUCCEEDED : IAP_PURCHASE_SUCCEEDED), { 0 },
                                          j->product ? j->product : "", 0.0, "", 0, "" };
            iap(&event);
        }
    }

    CCheckpointResult result = {
        j->checkpoint, j->reply.canProceed, j->reply.notify, j->reply.resultCode,
        j->reply.title, j->reply.description, j->reply.extraPayload,
    };
    log_message(VT_LOG_DEBUG, "%s answered: canProceed %d, notify %d", CHECKPOINT_NAMES[j->checkpoint], j->reply.canProceed, j->reply.notify);
    for (unsigned i = 0; i < j->reply.times && j->onRan; i++) j->onRan(&result);
}

static void *worker(void *unused)
{
    (void)unused;
    for (;;) {
        pthread_mutex_lock(&lock);
        while (!queue_head) pthread_cond_wait(&wake, &lock);
        job *j = queue_head;
        queue_head = j->next;
        if (!queue_head) queue_tail = NULL;
        VTInitialized initialized = on_initialized;
        VTGlobalIdUpdated global_id = on_global_id_updated;
        pthread_mutex_unlock(&lock);

        switch (j->kind) {
        case JOB_INITIALIZED:
            sleep_ms(j->delayMs);
            log_message(VT_LOG_INFO, "Vantor SDK v%s (build %d), local stand-in, initialized", VT_VERSION_STRING, VT_VERSION_BUILD);
            if (global_id) global_id("local-player");
            if (initialized) initialized();
            break;
        case JOB_RUN:
            answer_run(j);
            free_answer(&j->reply);
            free(j->product);
            break;
        case JOB_PRIVACY_FORM:
            sleep_ms(j->delayMs);
            if (j->onDismissed) j->onDismissed(VT_RESULT_SUCCESS);
            break;
        }
        free(j);
    }
    return NULL;
}

static void vt_initialize(const CConfig *config)
{
    if (!config) return;
    pthread_mutex_lock(&lock);
    on_message_logged = config->onMessageLogged;
    on_initialized = config->onInitialized;
    on_global_id_updated = config->onGlobalIdUpdated;
    on_iap_event = config->onIAPEventTriggered;
    on_audio_change = config->onAudioChangeRequested;
    log_level = config->logLevel;
    free(language_code);
    language_code = copy_text(config->languageCode);
    char language[64];
    snprintf(language, sizeof language, "%s", language_code ? language_code : "");
    pthread_mutex_unlock(&lock);

    /* Copied before the call returns: the caller frees the text afterwards. */
    app_config *fresh = calloc(1, sizeof *fresh);
    if (!fresh) return;
    read_app_config(config->defaultAppConfig, fresh);

    pthread_mutex_lock(&lock);
    clear_rules(rules);
    memcpy(rules, fresh->rules, sizeof rules);
    init_delay_ms = fresh->initDelayMs;
    privacy_form_required = fresh->privacyOptionsFormRequired;
    int rule_count = fresh->ruleCount;
    free(fresh);
    job *j = calloc(1, sizeof *j);
    if (j) {
        j->kind = JOB_INITIALIZED;
        j->delayMs = init_delay_ms;
        enqueue(j);
    }
    pthread_mutex_unlock(&lock);
    log_message(VT_LOG_INFO, "initialize: %d checkpoint rules, language '%s', consent flow %s", rule_count, language,
                config->consentFlowEnabled ? "on" : "off");
}

static uint8_t vt_set_language(const char *code)
{
    if (!code) return 0;
    pthread_mutex_lock(&lock);
    free(language_code);
    language_code = copy_text(code);
    pthread_mutex_unlock(&lock);
    return 1;
}

static uint8_t vt_is_privacy_options_form_required(void)
{
    pthread_mutex_lock(&lock);
    uint8_t required = privacy_form_required;
    pthread_mutex_unlock(&lock);
    return required;
}

static void vt_show_privacy_options_form(VTPrivacyOptionsFormDismissed on_dismissed)
{
    job *j = calloc(1, sizeof *j);
    if (!j) return;
    j->kind = JOB_PRIVACY_FORM;
    j->onDismissed = on_dismissed;
    pthread_mutex_lock(&lock);
    enqueue(j);
    pthread_mutex_unlock(&lock);
}

static uint8_t vt_is_logged_in(void)
{
    pthread_mutex_lock(&lock);
    uint8_t value = logged_in;
    pthread_mutex_unlock(&lock);
    return value;
}

static CAccountInfo *vt_get_account_info(void)
{
    CAccountInfo *info = calloc(1, sizeof *info);
    if (!info) return NULL;
    pthread_mutex_lock(&lock);
    int in = logged_in;
    live_records++;
    pthread_mutex_unlock(&lock);
    info->id = copy_text(in ? "local-player" : "");
    info->accessToken = copy_text("");
    info->refreshToken = copy_text("");
    info->email = copy_text("");
    info->emailValidated = 0;
    info->name = copy_text(in ? "Player" : "");
    return info;
}

static void vt_destroy_account_info(CAccountInfo *info)
{
    if (!info) return;
    free((char *)info->id);
    free((char *)info->accessToken);
    free((char *)info->refreshToken);
    free((char *)info->email);
    free((char *)info->name);
    free(info);
    pthread_mutex_lock(&lock);
    live_records--;
    pthread_mutex_unlock(&lock);
}

static CQueryResult *vt_query(const CCheckpoint *checkpoint)
{
    CQueryResult *result = calloc(1, sizeof *result);
    if (!result) return NULL;
    pthread_mutex_lock(&lock);
    live_records++;
    if (!checkpoint || checkpoint->id >= VT_CHECKPOINT_COUNT) {
        result->expectedAction = 0;
        result->resultCode = 15;   /* CheckpointNotQueryable */
        result->extraPayload = copy_text("");
    } else {
        const answer *a = peek_answer(checkpoint->id);
        /* A player who is logged in has nothing to do at the log-in button. */
        int nothing = checkpoint->id == VT_CHECKPOINT_LOGIN_BUTTON && logged_in;
        result->expectedAction = a && !nothing ? a->expectedAction : 0;
        result->resultCode = a ? a->resultCode : VT_RESULT_SUCCESS;
        result->extraPayload = copy_text(a ? a->extraPayload : "");
    }
    pthread_mutex_unlock(&lock);
    return result;
}

static void vt_destroy_query_result(CQueryResult *result)
{
    if (!result) return;
    free((char *)result->extraPayload);
    free(result);
    pthread_mutex_lock(&lock);
    live_records--;
    pthread_mutex_unlock(&lock);
}

/* The value of a key in a checkpoint's key, value list, or NULL. */
static const char *checkpoint_value(const CCheckpoint *checkpoint, const char *key)
{
    if (!checkpoint->data) return NULL;
    for (uint32_t i = 0; i + 1 < checkpoint->dataSize; i += 2)
        if (checkpoint->data[i] && strcmp(checkpoint->data[i], key) == 0) return checkpoint->data[i + 1];
    return NULL;
}

static void vt_run(const CCheckpoint *checkpoint, VTCheckpointRan on_ran)
{
    if (!checkpoint) return;
    job *j = calloc(1, sizeof *j);
    if (!j) return;
    uint8_t id = checkpoint->id < VT_CHECKPOINT_COUNT ? checkpoint->id : 0;
    const char *name = checkpoint_value(checkpoint, "level_name");
    log_message(VT_LOG_DEBUG, "run %s%s%s (%u strings)", CHECKPOINT_NAMES[id], name ? " " : "", name ? name : "", checkpoint->dataSize);
    j->kind = JOB_RUN;
    j->checkpoint = id;
    j->onRan = on_ran;
    const char *product = checkpoint_value(checkpoint, "product_id");
    j->product = product ? copy_text(product) : NULL;
    pthread_mutex_lock(&lock);
    j->reply = take_answer(id);
    if (checkpoint->id >= VT_CHECKPOINT_COUNT) { j->reply.canProceed = 0; j->reply.resultCode = 16; }   /* CheckpointNotRunnable */
    j->delayMs = j->reply.delayMs;
    enqueue(j);
    pthread_mutex_unlock(&lock);
}

static const VantorSDKFunctions FUNCTIONS = {
    vt_initialize, vt_set_language, vt_is_privacy_options_form_required, vt_show_privacy_options_form,
    vt_is_logged_in, vt_get_account_info, vt_query, vt_run, vt_destroy_account_info, vt_destroy_query_result,
};

VT_EXPORT const VantorSDKFunctions *VantorSDK_Functions(void) { return &FUNCTIONS; }

VT_EXPORT const char *Types_toHumanReadableResultCode(uint8_t code)
{
    return code < VT_RESULT_COUNT ? READABLE_RESULTS[code] : "Unknown result code";
}

typedef struct { const char *record, *field; int64_t value; } layout_entry;

#define SIZE(r) { #r, NULL, (int64_t)sizeof(r) }
#define FIELD(r, f) { #r, #f, (int64_t)offsetof(r, f) }

static const layout_entry LAYOUT[] = {
    SIZE(CConfig), FIELD(CConfig, defaultAppConfig), FIELD(CConfig, ios), FIELD(CConfig, languageCode),
    FIELD(CConfig, gdprFlowEnabled), FIELD(CConfig, consentFlowEnabled), FIELD(CConfig, debugMode),
    FIELD(CConfig, logLevel), FIELD(CConfig, crashlyticsLogLevel), FIELD(CConfig, onMessageLogged),
    FIELD(CConfig, onInitialized), FIELD(CConfig, onGlobalIdUpdated), FIELD(CConfig, onIAPEventTriggered),
    FIELD(CConfig, onAudioChangeRequested),
    SIZE(CIOSConfig), FIELD(CIOSConfig, displayLink),
    SIZE(CCheckpoint), FIELD(CCheckpoint, id), FIELD(CCheckpoint, data), FIELD(CCheckpoint, dataSize),
    SIZE(CQueryResult), FIELD(CQueryResult, expectedAction), FIELD(CQueryResult, resultCode), FIELD(CQueryResult, extraPayload),
    SIZE(CCheckpointResult), FIELD(CCheckpointResult, checkpointId), FIELD(CCheckpointResult, canProceed),
    FIELD(CCheckpointResult, shouldNotifyUser), FIELD(CCheckpointResult, resultCode),
    FIELD(CCheckpointResult, notificationTitle), FIELD(CCheckpointResult, notificationDescription),
    FIELD(CCheckpointResult, extraPayload),
    SIZE(CAccountInfo), FIELD(CAccountInfo, id), FIELD(CAccountInfo, accessToken), FIELD(CAccountInfo, refreshToken),
    FIELD(CAccountInfo, email), FIELD(CAccountInfo, emailValidated), FIELD(CAccountInfo, name),
    SIZE(CInAppPurchaseEvent), FIELD(CInAppPurchaseEvent, type), FIELD(CInAppPurchaseEvent, productId),
    FIELD(CInAppPurchaseEvent, price), FIELD(CInAppPurchaseEvent, currency), FIELD(CInAppPurchaseEvent, errorCode),
    FIELD(CInAppPurchaseEvent, data),
    SIZE(CKeyValueParam), FIELD(CKeyValueParam, key), FIELD(CKeyValueParam, value),
    SIZE(CLevel), FIELD(CLevel, chapter), FIELD(CLevel, number), FIELD(CLevel, type),
    { "VantorSDKFunctions", NULL, (int64_t)sizeof(VantorSDKFunctions) },
};

VT_EXPORT int64_t VantorSDK_SelfTest(const char *record, const char *field)
{
    if (!record) return -1;
    if (strcmp(record, "live") == 0 && field && strcmp(field, "records") == 0) {
        pthread_mutex_lock(&lock);
        long n = live_records;
        pthread_mutex_unlock(&lock);
        return n;
    }
    for (size_t i = 0; i < sizeof LAYOUT / sizeof LAYOUT[0]; i++) {
        if (strcmp(LAYOUT[i].record, record) != 0) continue;
        if (!field && !LAYOUT[i].field) return LAYOUT[i].value;
        if (field && LAYOUT[i].field && strcmp(LAYOUT[i].field, field) == 0) return LAYOUT[i].value;
    }
    return -1;
}
