/* orv-native: a native app that embeds the Orv runtime in-process through the .NET hosting API (nethost and
 * hostfxr), the way a mobile app would. It loads the embedding assembly, registers its callback, and then plays a
 * host script, speaks the stdio protocol on its own standard input and output, runs frames, opens the window, times
 * the native surface, or plays a table of hostile calls.
 *
 *   orv-native [--settings FILE] EMBEDDING_DLL script FILE   the host calls on standard output, one JSON line each
 *   orv-native [--settings FILE] EMBEDDING_DLL stdio         JSON lines in, JSON lines out, as orv-host stdio
 *   orv-native [--settings FILE] EMBEDDING_DLL frames N
 *   orv-native [--settings FILE] EMBEDDING_DLL window N      N frames in the window, one per call; 0: one call until it is closed
 *   orv-native [--settings FILE] [--stdio-host ORV_HOST_DLL] EMBEDDING_DLL bench N
 *   orv-native [--settings FILE] EMBEDDING_DLL hostile       one line per case: NAME CODE
 *
 * Exit codes: 0 done, 1 the runtime refused or failed (a line on standard error), 2 bad command line,
 * 3 a host call arrived on another thread than the frame thread. */
#define _POSIX_C_SOURCE 200809L

#include <dlfcn.h>
#include <errno.h>
#include <limits.h>
#include <poll.h>
#include <pthread.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/types.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

/* The three SDK headers each declare char_t, a repeat that C99 frowns on; our own code stays pedantic. */
#pragma GCC diagnostic push
#pragma GCC diagnostic ignored "-Wpedantic"
#include <coreclr_delegates.h>
#include <hostfxr.h>
#include <nethost.h>
#pragma GCC diagnostic pop

#include "orv_embed.h"

static struct orv_api api;
static pthread_t frame_thread;
static long calls_seen;
static long calls_off_thread;
static int print_calls = 1;

/* Set by the hostile table: what its callback does inside the next call it receives. */
static int nested_pending;
static int nested_frames_rc, nested_shutdown_rc, nested_start_rc, nested_command_rc;

static void on_host_call(void *user, const char *json, int32_t length);

static int usage(void)
{
    fprintf(stderr,
            "usage: orv-native [--settings FILE] [--stdio-host ORV_HOST_DLL] EMBEDDING_DLL "
            "(script FILE | stdio | frames N | window N | bench N | hostile)\n");
    return 2;
}

static const char *last_error(void)
{
    static char message[1024];
    message[0] = '\0';
    if (api.last_error != NULL) {
        api.last_error(message, (int32_t)sizeof message);
    }
    return message;
}

static double now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec * 1e9 + (double)t.tv_nsec;
}

/* Reads a whole file; NULL and a line on standard error when it cannot. */
static char *read_file(const char *path, long *length)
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

static void on_host_call(void *user, const char *json, int32_t length)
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
    if (nested_pending) {
        nested_pending = 0;
        nested_frames_rc = api.frames(1);
        nested_shutdown_rc = api.shutdown();
        nested_start_rc = api.start("", 0, on_host_call, NULL);
        static const char pause[] = "{\"ctx_id\":902,\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{}\"}";
        nested_command_rc = api.app_command(pause, (int32_t)(sizeof pause - 1));
    }
}

static int check(int rc, const char *what)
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

/* Hands each complete line to the runtime; keeps a partial one. Returns the bytes left in the buffer. */
static size_t take_lines(char *buffer, size_t used, long *line_number)
{
    size_t start = 0;
    for (size_t i = 0; i < used; i++) {
        if (buffer[i] != '\n') {
            continue;
        }
        size_t end = i > start && buffer[i - 1] == '\r' ? i - 1 : i;
        ++*line_number;
        int rc = api.input_line(buffer + start, (int32_t)(end - start));
        if (rc != ORV_OK) {
            fprintf(stderr, "orv-native: input line %ld: %s; ignored\n", *line_number, last_error());
        }
        start = i + 1;
    }
    memmove(buffer, buffer + start, used - start);
    return used - start;
}

/* JSON lines on standard input, frames at about 60 per second, until the input ends. */
static int run_stdio(void)
{
    const size_t cap = (size_t)ORV_MAX_TEXT_BYTES + 2;
    char *buffer = malloc(cap);
    size_t used = 0;
    long line_number = 0;
    int skipping = 0;
    int ended = 0;
    if (buffer == NULL) {
        fprintf(stderr, "orv-native: out of memory\n");
        return 1;
    }

    double next_frame = now_ns();
    while (!ended) {
        double wait = (next_frame - now_ns()) / 1e6;
        struct pollfd in = {STDIN_FILENO, POLLIN, 0};
        if (poll(&in, 1, wait > 0 ? (int)wait : 0) > 0) {
            ssize_t got = read(STDIN_FILENO, buffer + used, cap - used);
            if (got <= 0) {
                ended = 1;
                if (used > 0 && !skipping) {
                    buffer[used++] = '\n';
                }
            } else {
                used += (size_t)got;
            }

            if (skipping) {
                /* The rest of an overlong line goes unread. */
                char *newline = memchr(buffer, '\n', used);
                if (newline == NULL) {
                    used = 0;
                    continue;
                }
                used -= (size_t)(newline + 1 - buffer);
                memmove(buffer, newline + 1, used);
                skipping = 0;
            }

            used = take_lines(buffer, used, &line_number);
            if (used == cap) {
                fprintf(stderr, "orv-native: input line %ld: longer than %d bytes; ignored\n", line_number + 1, ORV_MAX_TEXT_BYTES);
                line_number++;
                used = 0;
                skipping = 1;
            }
        }

        if (now_ns() >= next_frame || ended) {
            if (check(api.frames(1), "frame")) {
                free(buffer);
                return 1;
            }
            next_frame += 1e9 / 60;
        }
    }

    free(buffer);
    return 0;
}

/* The stdio baseline: orv-host stdio as a child process, the same commands as lines through its pipes. */
struct pipe_writer {
    int fd;
    long count;
};

static void *write_commands(void *arg)
{
    struct pipe_writer *w = arg;
    char line[256];
    for (long i = 0; i < w->count; i++) {
        int n = snprintf(line, sizeof line,
                         "{\"call\":\"OnAppCustomCommandEvent\",\"json\":\"{\\\"ctx_id\\\":%ld,\\\"state\\\":\\\"a2ms-notify-pause-game\\\",\\\"data_json\\\":\\\"{}\\\"}\"}\n",
                         i + 1);
        if (write(w->fd, line, (size_t)n) != n) {
            break;
        }
    }
    close(w->fd);
    return NULL;
}

static double stdio_ns_per_call(const char *host_dll, const char *settings_path, long count)
{
    int to_child[2], from_child[2];
    if (pipe(to_child) != 0 || pipe(from_child) != 0) {
        return -1;
    }
    pid_t child = fork();
    if (child == 0) {
        dup2(to_child[0], STDIN_FILENO);
        dup2(from_child[1], STDOUT_FILENO);
        close(to_child[1]);
        close(from_child[0]);
        if (settings_path != NULL) {
            execlp("dotnet", "dotnet", host_dll, "stdio", "--settings", settings_path, (char *)NULL);
        } else {
            execlp("dotnet", "dotnet", host_dll, "stdio", (char *)NULL);
        }
        _exit(127);
    }
    close(to_child[0]);
    close(from_child[1]);
    FILE *out = fdopen(from_child[0], "r");
    char line[4096];

    /* The ready notification first: the child is running and has started its frames. */
    if (out == NULL || fgets(line, sizeof line, out) == NULL) {
        return -1;
    }

    struct pipe_writer writer = {to_child[1], count};
    pthread_t thread;
    double start = now_ns();
    pthread_create(&thread, NULL, write_commands, &writer);
    long acks = 0;
    while (acks < count && fgets(line, sizeof line, out) != NULL) {
        if (strstr(line, "onAppCustomCommandEventCallback") != NULL) {
            acks++;
        }
    }
    double elapsed = now_ns() - start;
    pthread_join(thread, NULL);
    fclose(out);
    int status;
    waitpid(child, &status, 0);
    return acks == count ? elapsed / (double)count : -1;
}

static int run_bench(long count, const char *host_dll, const char *settings_path)
{
    static const char pause[] = "{\"ctx_id\":7,\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{}\"}";
    for (long i = 0; i < count / 10 + 100; i++) {
        if (check(api.app_command(pause, (int32_t)(sizeof pause - 1)), "app command")) {
            return 1;
        }
    }

    long before = calls_seen;
    double start = now_ns();
    for (long i = 0; i < count; i++) {
        api.app_command(pause, (int32_t)(sizeof pause - 1));
    }
    double native = (now_ns() - start) / (double)count;
    if (calls_seen - before != count) {
        fprintf(stderr, "orv-native: %ld acknowledgements for %ld commands\n", calls_seen - before, count);
        return 1;
    }
    printf("native: %.0f ns per app command and its acknowledgement callback (%ld calls)\n", native, count);

    if (host_dll != NULL) {
        double stdio = stdio_ns_per_call(host_dll, settings_path, count);
        if (stdio < 0) {
            fprintf(stderr, "orv-native: the stdio run of %s failed\n", host_dll);
            return 1;
        }
        printf("stdio:  %.0f ns per app command and its acknowledgement line (%ld calls)\n", stdio, count);
    }
    fflush(stdout);
    return 0;
}

/* The hostile table: each case prints its name and the code it got. The callback counts what it receives. */
struct thread_case {
    int app_rc, frames_rc, shutdown_rc, error_len;
};

static void *call_from_other_thread(void *arg)
{
    struct thread_case *c = arg;
    static const char pause[] = "{\"ctx_id\":901,\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{}\"}";
    c->app_rc = api.app_command(pause, (int32_t)(sizeof pause - 1));
    c->frames_rc = api.frames(1);
    c->shutdown_rc = api.shutdown();
    c->error_len = api.last_error(NULL, 0);
    return NULL;
}

#define CASE(name, expr) printf("%s %d\n", name, (int)(expr))

static int run_hostile(const char *settings, long settings_length)
{
    static const char pause[] = "{\"ctx_id\":900,\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{}\"}";
    static const char bad_utf8[][8] = {"\xff\xfe", "\xc0\xaf", "\xed\xa0\x80", "\xe4\xb8", "{\"a\":\x80}"};
    static const char *bad_utf8_names[] = {"invalid_bytes", "overlong", "utf16_surrogate", "truncated", "stray_continuation"};
    const int32_t pause_len = (int32_t)(sizeof pause - 1);
    char small[8] = "{}";
    char message[64];
    char name[96];
    print_calls = 0;

    CASE("before_start_app_command", api.app_command(pause, pause_len));
    CASE("before_start_game_answer", api.game_answer(pause, pause_len));
    CASE("before_start_input_line", api.input_line(pause, pause_len));
    CASE("before_start_frames", api.frames(1));
    CASE("before_start_window", api.window(1));
    CASE("before_start_script", api.script("step 1", 6));
    CASE("before_start_shutdown", api.shutdown());
    CASE("start_null_callback", api.start(NULL, 0, NULL, NULL));
    CASE("start_null_settings_with_length", api.start(NULL, 5, on_host_call, NULL));
    CASE("start_negative_length", api.start(small, -1, on_host_call, NULL));
    CASE("start_huge_length", api.start(small, INT32_MAX, on_host_call, NULL));
    CASE("start_just_over_limit", api.start(small, ORV_MAX_TEXT_BYTES + 1, on_host_call, NULL));
    CASE("start_invalid_utf8", api.start(bad_utf8[0], 2, on_host_call, NULL));
    CASE("start_not_json", api.start("{not json", 9, on_host_call, NULL));
    CASE("start_not_an_object", api.start("[1]", 3, on_host_call, NULL));
    CASE("start_bad_setting", api.start("{\"netStatus\":9}", 15, on_host_call, NULL));
    CASE("last_error_length", api.last_error(NULL, 0) > 0);
    CASE("last_error_null_buffer", api.last_error(NULL, 10));
    CASE("last_error_negative_capacity", api.last_error(message, -1));
    api.last_error(message, 1);
    CASE("last_error_capacity_one_is_empty", message[0] == '\0');

    long before = calls_seen;
    CASE("start", api.start(settings, (int32_t)settings_length, on_host_call, NULL));
    CASE("start_ready_notification_calls", calls_seen - before);
    CASE("start_twice", api.start(settings, (int32_t)settings_length, on_host_call, NULL));
    CASE("start_twice_defaults", api.start(NULL, 0, on_host_call, NULL));

    CASE("app_command_null", api.app_command(NULL, 10));
    CASE("app_command_null_zero", api.app_command(NULL, 0));
    CASE("app_command_zero_length", api.app_command(pause, 0));
    CASE("app_command_negative_length", api.app_command(pause, -1));
    CASE("app_command_huge_length", api.app_command(small, INT32_MAX));
    CASE("app_command_just_over_limit", api.app_command(small, ORV_MAX_TEXT_BYTES + 1));
    for (size_t i = 0; i < sizeof bad_utf8 / sizeof bad_utf8[0]; i++) {
        snprintf(name, sizeof name, "app_command_%s", bad_utf8_names[i]);
        CASE(name, api.app_command(bad_utf8[i], (int32_t)strlen(bad_utf8[i])));
        snprintf(name, sizeof name, "game_answer_%s", bad_utf8_names[i]);
        CASE(name, api.game_answer(bad_utf8[i], (int32_t)strlen(bad_utf8[i])));
    }
    static const char lone[] = "{\"ctx_id\":903,\"state\":\"\\ud800\",\"data_json\":\"{}\"}";
    CASE("app_command_lone_surrogate_escape", api.app_command(lone, (int32_t)(sizeof lone - 1)));
    CASE("game_answer_lone_surrogate_escape", api.game_answer(lone, (int32_t)(sizeof lone - 1)));

    before = calls_seen;
    CASE("app_command_not_json", api.app_command("not json", 8));
    CASE("app_command_not_json_calls", calls_seen - before);
    static const char nul_inside[] = "{\"ctx_id\":904,\0\"state\":\"x\"}";
    CASE("app_command_nul_inside", api.app_command(nul_inside, (int32_t)(sizeof nul_inside - 1)));
    CASE("app_command_nul_inside_calls", calls_seen - before);
    before = calls_seen;
    CASE("app_command", api.app_command(pause, pause_len));
    CASE("app_command_calls", calls_seen - before);
    static const char chinese[] = "{\"ctx_id\":905,\"state\":\"a2ms-主题-变更\",\"data_json\":\"{\\\"名\\\":\\\"值\\\"}\"}";
    before = calls_seen;
    CASE("app_command_chinese", api.app_command(chinese, (int32_t)(sizeof chinese - 1)));
    CASE("app_command_chinese_calls", calls_seen - before);

    CASE("game_answer_null", api.game_answer(NULL, 3));
    CASE("game_answer_zero_length", api.game_answer(pause, 0));
    CASE("game_answer_huge_length", api.game_answer(small, INT32_MAX));
    static const char answer[] = "{\"ctx_id\":424242,\"is_success\":true,\"state\":\"m2as-login\",\"data_json\":\"{}\"}";
    CASE("game_answer_unknown_ctx", api.game_answer(answer, (int32_t)(sizeof answer - 1)));

    CASE("input_line_null", api.input_line(NULL, 4));
    CASE("input_line_blank", api.input_line("   ", 3));
    CASE("input_line_empty", api.input_line(NULL, 0));
    CASE("input_line_unknown_call", api.input_line("{\"call\":\"Nope\",\"json\":\"{}\"}", 27));
    CASE("input_line_not_json", api.input_line("{", 1));
    CASE("input_line_invalid_utf8", api.input_line(bad_utf8[0], 2));

    CASE("frames_zero", api.frames(0));
    CASE("frames_negative", api.frames(-5));
    CASE("frames_huge", api.frames(INT32_MAX));
    CASE("frames", api.frames(3));
    CASE("window_negative", api.window(-1));
    CASE("window_huge", api.window(INT32_MAX));
    CASE("script_null", api.script(NULL, 6));
    CASE("script_zero_length", api.script("step 1", 0));
    CASE("script_bad_step", api.script("jump 3", 6));
    CASE("script_invalid_utf8", api.script(bad_utf8[1], 2));
    CASE("script_unmet", api.script("expect onGameCustomCommand m2as-never", 37));
    CASE("script", api.script("step 2", 6));

    struct thread_case other = {0, 0, 0, 0};
    pthread_t thread;
    pthread_create(&thread, NULL, call_from_other_thread, &other);
    pthread_join(thread, NULL);
    CASE("other_thread_app_command", other.app_rc);
    CASE("other_thread_frames", other.frames_rc);
    CASE("other_thread_shutdown", other.shutdown_rc);
    CASE("other_thread_last_error", other.error_len > 0);

    /* Inside the callback: the next acknowledgement runs the nested calls. */
    nested_pending = 1;
    before = calls_seen;
    CASE("in_callback_app_command_outer", api.app_command(pause, pause_len));
    CASE("in_callback_frames", nested_frames_rc);
    CASE("in_callback_shutdown", nested_shutdown_rc);
    CASE("in_callback_start", nested_start_rc);
    CASE("in_callback_app_command", nested_command_rc);
    CASE("in_callback_calls_before_frame", calls_seen - before);
    CASE("in_callback_frame", api.frames(1));
    CASE("in_callback_calls_after_frame", calls_seen - before);

    CASE("shutdown", api.shutdown());
    CASE("after_shutdown_app_command", api.app_command(pause, pause_len));
    CASE("after_shutdown_game_answer", api.game_answer(answer, (int32_t)(sizeof answer - 1)));
    CASE("after_shutdown_input_line", api.input_line("{}", 2));
    CASE("after_shutdown_frames", api.frames(1));
    CASE("after_shutdown_window", api.window(1));
    CASE("after_shutdown_script", api.script("step 1", 6));
    CASE("after_shutdown_shutdown", api.shutdown());
    CASE("after_shutdown_start", api.start(settings, (int32_t)settings_length, on_host_call, NULL));
    CASE("calls_off_thread", calls_off_thread);
    fflush(stdout);
    return 0;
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
    int needs_arg = strcmp(mode, "script") == 0 || strcmp(mode, "frames") == 0 || strcmp(mode, "window") == 0
                    || strcmp(mode, "bench") == 0;
    int no_arg = strcmp(mode, "stdio") == 0 || strcmp(mode, "hostile") == 0;
    if ((!needs_arg && !no_arg) || (needs_arg && (arg == NULL || argc - i > 3)) || (no_arg && argc - i > 2)) {
        return usage();
    }
    long number = 0;
    if (needs_arg && strcmp(mode, "script") != 0) {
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
    rc = check(api.start(settings, (int32_t)settings_length, on_host_call, NULL), "start");
    free(settings);
    if (rc != 0) {
        return 1;
    }

    if (strcmp(mode, "script") == 0) {
        rc = run_script(arg);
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

    if (check(api.shutdown(), "shutdown") != 0 && rc == 0) {
        rc = 1;
    }
    if (calls_off_thread > 0) {
        fprintf(stderr, "orv-native: %ld host calls arrived on another thread than the frame thread\n", calls_off_thread);
        return 3;
    }
    return rc;
}
