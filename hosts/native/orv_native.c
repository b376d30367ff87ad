/* orv-native: a native app that embeds the Orv runtime in-process through the .NET hosting API (nethost and
 * hostfxr), the way a mobile app would. It loads the embedding assembly, registers its callback, and then plays a
 * host script, speaks the stdio protocol on its own standard input and output, runs frames, opens the window, times
 * the native surface, or plays a table of hostile calls.
 *
 *   orv-native [--settings FILE] EMBEDDING_DLL script FILE   the host app's script player in the runtime; the host
 *                                                            calls on standard output, one JSON line each
 *   orv-native [--settings FILE] EMBEDDING_DLL play FILE     this app's own player of a subset of the steps, through
 *                                                            the entry points; the same output
 *   orv-native [--settings FILE] EMBEDDING_DLL stdio         JSON lines in, JSON lines out, as orv-host stdio
 *   orv-native [--settings FILE] EMBEDDING_DLL frames N
 *   orv-native [--settings FILE] EMBEDDING_DLL window N      N frames in the window, one per call; 0: one call until it is closed
 *   orv-native [--settings FILE] [--stdio-host ORV_HOST_DLL] EMBEDDING_DLL bench N
 *   orv-native [--settings FILE] EMBEDDING_DLL hostile       one line per case: NAME CODE
 *
 * Exit codes: 0 done, 1 the runtime refused or failed (a line on standard error), 2 bad command line,
 * 3 a host call arrived on another thread than the frame thread. */
#define _XOPEN_SOURCE 700

#include <dlfcn.h>
#include <errno.h>
#include <limits.h>
#include <pthread.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

/* The three SDK headers each declare char_t, a repeat that C99 frowns on; our own code stays pedantic. */
#pragma GCC diagnostic push
#pragma GCC diagnostic ignored "-Wpedantic"
#include <coreclr_delegates.h>
#include <hostfxr.h>
#include <nethost.h>
#pragma GCC diagnostic pop

#include "orv_native.h"

struct orv_api api;
pthread_t frame_thread;
long calls_seen;
long calls_off_thread;
int print_calls = 1;
void (*host_call_hook)(const char *json);

static int usage(void)
{
    fprintf(stderr,
            "usage: orv-native [--settings FILE] [--stdio-host ORV_HOST_DLL] EMBEDDING_DLL "
            "(script FILE | play FILE | stdio | frames N | window N | bench N | hostile)\n");
    return 2;
}

const char *last_error(void)
{
    static char message[1024];
    message[0] = '\0';
    if (api.last_error != NULL) {
        api.last_error(message, (int32_t)sizeof message);
    }
    return message;
}

double now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec * 1e9 + (double)t.tv_nsec;
}

/* Reads a whole file; NULL and a line on standard error when it cannot. */
char *read_file(const char *path, long *length)
{
    FILE *f = fopen(path, "rb");
    char *text = NULL;
    long n;
    if (f == NULL || fseek(f, 0, SEEK_END) != 0 || (n = ftell(f)) < 0 || fseek(f, 0, SEEK_SET) != 0) {
        fprintf(stderr, "orv-native: cannot read %s (%s)\n", path, strerror(errno));
        if (f != NULL) {
            fclose(f);
        }
        return NULL;
    }
    if (n > ORV_MAX_TEXT_BYTES) {
        fprintf(stderr, "orv-native: %s is larger than %d bytes\n", path, ORV_MAX_TEXT_BYTES);
        fclose(f);
        return NULL;
    }
    text = malloc((size_t)n + 1);
    if (text == NULL || fread(text, 1, (size_t)n, f) != (size_t)n) {
        fprintf(stderr, "orv-native: cannot read %s\n", path);
        free(text);
        fclose(f);
        return NULL;
    }
    text[n] = '\0';
    fclose(f);
    *length = n;
    return text;
}

/* Finds hostfxr for the embedding assembly, initialises the runtime for it as for an app, and takes the entry
 * points' function pointers from its default load context. */
static int load_runtime(const char *dll)
{
    char fxr_path[PATH_MAX];
    size_t size = sizeof fxr_path;
    struct get_hostfxr_parameters where = {sizeof where, dll, NULL};
    int rc = get_hostfxr_path(fxr_path, &size, &where);
    if (rc != 0) {
        fprintf(stderr, "orv-native: no .NET runtime found for %s (0x%x)\n", dll, (unsigned)rc);
        return 1;
    }

    void *fxr = dlopen(fxr_path, RTLD_NOW | RTLD_LOCAL);
    if (fxr == NULL) {
        fprintf(stderr, "orv-native: cannot load %s (%s)\n", fxr_path, dlerror());
        return 1;
    }

    hostfxr_initialize_for_dotnet_command_line_fn init;
    hostfxr_get_runtime_delegate_fn get_delegate;
    hostfxr_close_fn close_context;
    *(void **)&init = dlsym(fxr, "hostfxr_initialize_for_dotnet_command_line");
    *(void **)&get_delegate = dlsym(fxr, "hostfxr_get_runtime_delegate");
    *(void **)&close_context = dlsym(fxr, "hostfxr_close");
    if (init == NULL || get_delegate == NULL || close_context == NULL) {
        fprintf(stderr, "orv-native: %s lacks the hosting entry points\n", fxr_path);
        return 1;
    }

    /* As for an app: the assembly's dependency list fills the default load context, which the runtime's script
     * domains share types with. */
    const char *argv[] = {dll};
    hostfxr_handle context = NULL;
    rc = init(1, argv, NULL, &context);
    if (rc < 0 || context == NULL) {
        fprintf(stderr, "orv-native: cannot initialise the runtime for %s (0x%x)\n", dll, (unsigned)rc);
        if (context != NULL) {
            close_context(context);
        }
        return 1;
    }

    get_function_pointer_fn get_pointer = NULL;
    rc = get_delegate(context, hdt_get_function_pointer, (void **)&get_pointer);
    close_context(context);
    if (rc < 0 || get_pointer == NULL) {
        fprintf(stderr, "orv-native: no function pointer delegate (0x%x)\n", (unsigned)rc);
        return 1;
    }

    struct {
        const char *method;
        void **slot;
    } entries[] = {
        {"Start", (void **)&api.start},
        {"AppCommand", (void **)&api.app_command},
        {"GameAnswer", (void **)&api.game_answer},
        {"InputLine", (void **)&api.input_line},
        {"Frames", (void **)&api.frames},
        {"Window", (void **)&api.window},
        {"Script", (void **)&api.script},
        {"Shutdown", (void **)&api.shutdown},
        {"LastErrorText", (void **)&api.last_error},
    };
    for (size_t i = 0; i < sizeof entries / sizeof entries[0]; i++) {
        rc = get_pointer(ORV_ENTRY_TYPE, entries[i].method, UNMANAGEDCALLERSONLY_METHOD, NULL, NULL, entries[i].slot);
        if (rc != 0 || *entries[i].slot == NULL) {
            fprintf(stderr, "orv-native: no entry point %s in %s (0x%x)\n", entries[i].method, dll, (unsigned)rc);
            return 1;
        }
    }
    return 0;
}

void on_host_call(void *user, const char *json, int32_t length)
{
    (void)user;
    calls_seen++;
    if (!pthread_equal(pthread_self(), frame_thread)) {
        calls_off_thread++;
    }
    if (print_calls) {
        fwrite(json, 1, (size_t)length, stdout);
        fputc('\n', stdout);
        fflush(stdout);
    }
    if (host_call_hook != NULL) {
        host_call_hook(json);
    }
}

int check(int rc, const char *what)
{
    if (rc != ORV_OK) {
        fprintf(stderr, "orv-native: %s: %s (%d)\n", what, last_error(), rc);
        return 1;
    }
    return 0;
}

static int run_script(const char *path)
{
    long n = 0;
    char *text = read_file(path, &n);
    if (text == NULL) {
        return 1;
    }
    int rc = api.script(text, (int32_t)n);
    free(text);
    return check(rc, path);
}

int main(int argc, char **argv)
{
    const char *settings_path = NULL;
    const char *host_dll = NULL;
    int i = 1;
    for (; i < argc && strncmp(argv[i], "--", 2) == 0; i += 2) {
        if (i + 1 >= argc) {
            return usage();
        }
        if (strcmp(argv[i], "--settings") == 0) {
            settings_path = argv[i + 1];
        } else if (strcmp(argv[i], "--stdio-host") == 0) {
            host_dll = argv[i + 1];
        } else {
            return usage();
        }
    }
    if (argc - i < 2) {
        return usage();
    }
    const char *dll = argv[i];
    const char *mode = argv[i + 1];
    const char *arg = argc - i > 2 ? argv[i + 2] : NULL;
    int takes_file = strcmp(mode, "script") == 0 || strcmp(mode, "play") == 0;
    int needs_arg = takes_file || strcmp(mode, "frames") == 0 || strcmp(mode, "window") == 0 || strcmp(mode, "bench") == 0;
    int no_arg = strcmp(mode, "stdio") == 0 || strcmp(mode, "hostile") == 0;
    if ((!needs_arg && !no_arg) || (needs_arg && (arg == NULL || argc - i > 3)) || (no_arg && argc - i > 2)) {
        return usage();
    }
    long number = 0;
    if (needs_arg && !takes_file) {
        char *end;
        errno = 0;
        number = strtol(arg, &end, 10);
        if (*arg == '\0' || *end != '\0' || errno != 0 || number < 0 || number > INT32_MAX) {
            fprintf(stderr, "orv-native: %s needs a whole number, not '%s'\n", mode, arg);
            return 2;
        }
    }

    /* The script's and the host's relative paths are the caller's. */
    char *settings = NULL;
    long settings_length = 0;
    if (settings_path != NULL && (settings = read_file(settings_path, &settings_length)) == NULL) {
        return 2;
    }

    if (load_runtime(dll) != 0) {
        free(settings);
        return 1;
    }

    frame_thread = pthread_self();
    signal(SIGPIPE, SIG_IGN);
    int rc;
    if (strcmp(mode, "hostile") == 0) {
        rc = run_hostile(settings, settings_length);
        free(settings);
        return rc != 0 ? rc : calls_off_thread > 0 ? 3 : 0;
    }

    print_calls = strcmp(mode, "bench") != 0;
    char *games_folder = NULL;
    if (strcmp(mode, "play") == 0) {
        /* From the start on, so the ready notification is there for the script's first expectation. */
        host_call_hook = record_call;
        games_folder = games_folder_of(settings, dll);
    }
    rc = check(api.start(settings, (int32_t)settings_length, on_host_call, NULL), "start");
    free(settings);
    if (rc != 0) {
        free(games_folder);
        return 1;
    }

    if (strcmp(mode, "script") == 0) {
        rc = run_script(arg);
    } else if (strcmp(mode, "play") == 0) {
        rc = play_script(arg, games_folder);
    } else if (strcmp(mode, "stdio") == 0) {
        rc = run_stdio();
    } else if (strcmp(mode, "frames") == 0) {
        rc = number > 0 ? check(api.frames((int32_t)number), "frames") : 0;
    } else if (strcmp(mode, "window") == 0 && number == 0) {
        rc = check(api.window(0), "window");
    } else if (strcmp(mode, "window") == 0) {
        /* The app's own loop: one window frame per call, with room for its own work between them. */
        for (long f = 0; f < number && rc == 0; f++) {
            rc = check(api.window(1), "window");
        }
    } else {
        rc = run_bench(number, host_dll, settings_path);
    }

    free(games_folder);
    if (check(api.shutdown(), "shutdown") != 0 && rc == 0) {
        rc = 1;
    }
    if (calls_off_thread > 0) {
        fprintf(stderr, "orv-native: %ld host calls arrived on another thread than the frame thread\n", calls_off_thread);
        return 3;
    }
    return rc;
}
