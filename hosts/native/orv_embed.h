/* The entry points of the Orv runtime's embedding assembly (Orv.Embedding.dll), as a native host calls them once
 * hostfxr has handed out their function pointers. Every call returns ORV_OK (0) or a negative ORV_E_* code; all of
 * them except orv_last_error must be made on the thread that called orv_start. */
#ifndef ORV_EMBED_H
#define ORV_EMBED_H

#include <stdint.h>

#define ORV_OK 0
#define ORV_E_NOT_STARTED (-1)
#define ORV_E_ALREADY_STARTED (-2)
#define ORV_E_SHUT_DOWN (-3)
#define ORV_E_BAD_ARGUMENT (-4)
#define ORV_E_TOO_LONG (-5)
#define ORV_E_BAD_TEXT (-6)
#define ORV_E_WRONG_THREAD (-7)
#define ORV_E_BUSY (-8)
#define ORV_E_BAD_SETTINGS (-9)
#define ORV_E_BAD_SCRIPT (-10)
#define ORV_E_SCRIPT_FAILED (-11)
#define ORV_E_BAD_INPUT (-12)
#define ORV_E_NO_WINDOW (-13)
#define ORV_E_FAILED (-14)

/* Longest text any entry takes, in bytes. */
#define ORV_MAX_TEXT_BYTES (16 * 1024 * 1024)

/* The assembly-qualified type that holds the entry points. */
#define ORV_ENTRY_TYPE "Orv.Embedding.NativeEntry, Orv.Embedding"

/* Receives every call of the runtime into the host's command handler as one JSON line of the stdio mode
 * (UTF-8, NUL-terminated, length without the NUL), on the frame thread, inside the runtime's call. The text is
 * valid only until the callback returns. */
typedef void (*orv_host_call_fn)(void *user, const char *json, int32_t length);

typedef int32_t (*orv_start_fn)(const char *settings, int32_t length, orv_host_call_fn callback, void *user);
typedef int32_t (*orv_text_fn)(const char *text, int32_t length);
typedef int32_t (*orv_count_fn)(int32_t count);
typedef int32_t (*orv_void_fn)(void);
typedef int32_t (*orv_last_error_fn)(char *buffer, int32_t capacity);

/* The entry points, named after their managed methods. */
struct orv_api {
    orv_start_fn start;             /* Start: settings text (host.json format, length 0 for the defaults); runs the first frame */
    orv_text_fn app_command;        /* AppCommand: an AppCustomCommandEventModel record */
    orv_text_fn game_answer;        /* GameAnswer: a GameCustomCommandCallbackModel record */
    orv_text_fn input_line;         /* InputLine: one stdio input line {"call":...,"json":...} */
    orv_count_fn frames;            /* Frames: run N frames headless */
    orv_count_fn window;            /* Window: open the window; 0 runs until it is closed */
    orv_text_fn script;             /* Script: play a host script to its end */
    orv_void_fn shutdown;           /* Shutdown: once; every later call returns ORV_E_SHUT_DOWN */
    orv_last_error_fn last_error;   /* LastErrorText: this thread's last failure message; returns its length */
};

#endif
