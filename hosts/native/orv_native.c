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

/* The player's record of the host calls so far, for its expectations. */
struct host_call {
    char *call;
    char *state;
    long long ctx;
    int matched;
};
static struct host_call *calls;
static size_t call_count, call_capacity;
static int recording;
static long long last_game_ctx;

/* Four hex digits at p as a number, or -1; stops at the first that is not one, so a NUL ends the reading. */
static long hex4(const char *p)
{
    long value = 0;
    for (int i = 0; i < 4; i++) {
        char c = p[i];
        int digit = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
        if (digit < 0) {
            return -1;
        }
        value = value * 16 + digit;
    }
    return value;
}

/* The string value of "key" in one of the runtime's host-call lines, unescaped, or NULL. The keys are unique and a
 * quote inside a string value is always escaped, so the first "key": is the member. */
static char *json_string(const char *json, const char *key)
{
    char pattern[64];
    snprintf(pattern, sizeof pattern, "\"%s\":", key);
    const char *p = strstr(json, pattern);
    if (p == NULL) {
        return NULL;
    }
    p += strlen(pattern);
    while (*p == ' ' || *p == '\t' || *p == '\n' || *p == '\r') {
        p++;
    }
    if (*p++ != '"') {
        return NULL;
    }
    char *out = malloc(strlen(p) + 1);
    size_t n = 0;
    while (out != NULL && *p != '\0' && *p != '"') {
        if (*p != '\\') {
            out[n++] = *p++;
            continue;
        }
        p++;
        switch (*p) {
        case 'b': out[n++] = '\b'; break;
        case 'f': out[n++] = '\f'; break;
        case 'n': out[n++] = '\n'; break;
        case 'r': out[n++] = '\r'; break;
        case 't': out[n++] = '\t'; break;
        case 'u': {
            long code = hex4(p + 1);
            if (code < 0) {
                /* A broken escape ends the text here; nothing past it is read. */
                out[n] = '\0';
                return out;
            }
            p += 4;
            long low = code >= 0xD800 && code < 0xDC00 && p[1] == '\\' && p[2] == 'u' ? hex4(p + 3) : -1;
            if (low >= 0xDC00 && low < 0xE000) {
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                p += 6;
            }
            if (code < 0x80) {
                out[n++] = (char)code;
            } else if (code < 0x800) {
                out[n++] = (char)(0xC0 | (code >> 6));
                out[n++] = (char)(0x80 | (code & 0x3F));
            } else if (code < 0x10000) {
                out[n++] = (char)(0xE0 | (code >> 12));
                out[n++] = (char)(0x80 | ((code >> 6) & 0x3F));
                out[n++] = (char)(0x80 | (code & 0x3F));
            } else {
                out[n++] = (char)(0xF0 | (code >> 18));
                out[n++] = (char)(0x80 | ((code >> 12) & 0x3F));
                out[n++] = (char)(0x80 | ((code >> 6) & 0x3F));
                out[n++] = (char)(0x80 | (code & 0x3F));
            }
            break;
        }
        case '\0': p--; break;
        default: out[n++] = *p; break;
        }
        p++;
    }
    if (out != NULL) {
        out[n] = '\0';
    }
    return out;
}

static void record_call(const char *json)
{
    if (call_count == call_capacity) {
        size_t capacity = call_capacity == 0 ? 64 : call_capacity * 2;
        struct host_call *grown = realloc(calls, capacity * sizeof *calls);
        if (grown == NULL) {
            return;
        }
        calls = grown;
        call_capacity = capacity;
    }
    const char *ctx = strstr(json, "\"ctxId\":");
    struct host_call c = {json_string(json, "call"), json_string(json, "state"), ctx != NULL ? strtoll(ctx + 8, NULL, 10) : 0, 0};
    if (c.call == NULL || c.state == NULL) {
        free(c.call);
        free(c.state);
        return;
    }
    if (strcmp(c.call, "onGameCustomCommand") == 0) {
        last_game_ctx = c.ctx;
    }
    calls[call_count++] = c;
}

static int usage(void)
{
    fprintf(stderr,
            "usage: orv-native [--settings FILE] [--stdio-host ORV_HOST_DLL] EMBEDDING_DLL "
            "(script FILE | play FILE | stdio | frames N | window N | bench N | hostile)\n");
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
    if (recording) {
        record_call(json);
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

/* Appends text to a growing buffer, as a JSON string's content when quoted is set. */
struct text {
    char *bytes;
    size_t length, capacity;
};

static void append(struct text *t, const char *s, size_t n, int quoted)
{
    for (size_t i = 0; i < n; i++) {
        char escaped[8];
        const char *piece = s + i;
        size_t count = 1;
        unsigned char c = (unsigned char)s[i];
        if (quoted && (c == '"' || c == '\\')) {
            escaped[0] = '\\';
            escaped[1] = (char)c;
            piece = escaped;
            count = 2;
        } else if (quoted && c < 0x20) {
            snprintf(escaped, sizeof escaped, "\\u%04x", c);
            piece = escaped;
            count = 6;
        }
        if (t->length + count + 1 > t->capacity) {
            size_t capacity = (t->capacity + count + 1) * 2;
            char *grown = realloc(t->bytes, capacity);
            if (grown == NULL) {
                abort();
            }
            t->bytes = grown;
            t->capacity = capacity;
        }
        memcpy(t->bytes + t->length, piece, count);
        t->length += count;
        t->bytes[t->length] = '\0';
    }
}

static void append_s(struct text *t, const char *s, int quoted)
{
    append(t, s, strlen(s), quoted);
}

/* {"ctx_id":N,"state":"STATE","data_json":"DATA"}, or with "is_success" for an answer. */
static struct text record(long long ctx, const char *success, const char *state, const char *data)
{
    struct text t = {NULL, 0, 0};
    char number[32];
    snprintf(number, sizeof number, "%lld", ctx);
    append_s(&t, "{\"ctx_id\":", 0);
    append_s(&t, number, 0);
    if (success != NULL) {
        append_s(&t, ",\"is_success\":", 0);
        append_s(&t, success, 0);
    }
    append_s(&t, ",\"state\":\"", 0);
    append_s(&t, state, 1);
    append_s(&t, "\",\"data_json\":\"", 0);
    append_s(&t, data, 1);
    append_s(&t, "\"}", 0);
    return t;
}

/* The host's side of a script in the native app itself: the records are built here and go through the entry points,
 * the expectations are checked against the host calls the callback received. A subset of the step language: load,
 * destroy, pause, resume, app, answer, step, expect (of the runtime's two host calls), expect-ack, auto-answer off. */
struct player {
    const char *games_folder;
    long long next_ctx, next_mg_id, mg_id;
    char game_path[PATH_MAX];
    struct {
        char state[256];
        long long ctx;
    } sent[64];
    size_t sent_count;
    int met;
};

#define EXPECT_FRAMES 120

static int send_app(struct player *p, const char *state, const char *data)
{
    long long ctx = ++p->next_ctx;
    struct text t = record(ctx, NULL, state, data);
    int rc = api.app_command(t.bytes, (int32_t)t.length);
    free(t.bytes);
    size_t i = 0;
    while (i < p->sent_count && strcmp(p->sent[i].state, state) != 0) {
        i++;
    }
    if (i == p->sent_count && p->sent_count < sizeof p->sent / sizeof p->sent[0]) {
        p->sent_count++;
    }
    if (i < p->sent_count) {
        snprintf(p->sent[i].state, sizeof p->sent[i].state, "%s", state);
        p->sent[i].ctx = ctx;
    }
    return check(rc, state);
}

static int send_game(struct player *p, const char *state)
{
    char model[PATH_MAX + 128];
    struct text path = {NULL, 0, 0};
    append_s(&path, p->game_path, 1);
    snprintf(model, sizeof model, "{\"mgId\":%lld,\"unityFrameworkType\":4,\"gamePath\":\"%s\"}", p->mg_id, path.bytes != NULL ? path.bytes : "");
    free(path.bytes);
    return send_app(p, state, model);
}

/* Waits up to EXPECT_FRAMES frames for a host call no earlier expectation matched. */
static int expect(struct player *p, long line, const char *call, const char *state, int by_ctx, long long ctx)
{
    for (int waited = 0;; waited++) {
        for (size_t i = 0; i < call_count; i++) {
            struct host_call *c = &calls[i];
            if (!c->matched && strcmp(c->call, call) == 0 && strcmp(c->state, state) == 0 && (!by_ctx || c->ctx == ctx)) {
                c->matched = 1;
                p->met++;
                fprintf(stderr, "ok   line %ld: %s %s (ctx %lld)\n", line, call, state, c->ctx);
                return 0;
            }
        }
        if (waited >= EXPECT_FRAMES) {
            fprintf(stderr, "orv-native: script line %ld: expected %s \"%s\" within %d frames; not seen\n", line, call, state, EXPECT_FRAMES);
            return 1;
        }
        if (check(api.frames(1), "frame") != 0) {
            return 1;
        }
    }
}

static int play_step(struct player *p, long line, char *step)
{
    char *rest = step + strcspn(step, " ");
    if (*rest != '\0') {
        *rest++ = '\0';
    }
    char *arg = rest;
    char *more = arg + strcspn(arg, " ");
    if (*more != '\0') {
        *more++ = '\0';
    }
    char *third = more + strcspn(more, " ");
    if (*third != '\0') {
        *third++ = '\0';
    }

    if (strcmp(step, "auto-answer") == 0 && strcmp(arg, "off") == 0) {
        return 0; /* this player never answers by itself */
    }
    if (strcmp(step, "load") == 0 && *arg != '\0') {
        char joined[PATH_MAX];
        if (strchr(arg, '/') != NULL || p->games_folder == NULL) {
            snprintf(joined, sizeof joined, "%s", arg);
        } else {
            snprintf(joined, sizeof joined, "%s/%s", p->games_folder, arg);
        }
        if (realpath(joined, p->game_path) == NULL) {
            snprintf(p->game_path, sizeof p->game_path, "%s", joined);
        }
        p->mg_id = ++p->next_mg_id;
        return send_game(p, "a2ms-notify-load-game");
    }
    if (strcmp(step, "destroy") == 0) {
        return send_game(p, "a2ms-notify-destroy-game");
    }
    if (strcmp(step, "pause") == 0 || strcmp(step, "resume") == 0) {
        return send_app(p, strcmp(step, "pause") == 0 ? "a2ms-notify-pause-game" : "a2ms-notify-resume-game", "{}");
    }
    if (strcmp(step, "app") == 0 && *arg != '\0') {
        /* The payload is the rest of the line, blanks and all. */
        if (*more != '\0' && *third != '\0') {
            third[-1] = ' ';
        }
        return send_app(p, arg, *more != '\0' ? more : "{}");
    }
    if (strcmp(step, "answer") == 0 && (strcmp(more, "true") == 0 || strcmp(more, "false") == 0)) {
        long long ctx = strcmp(arg, "last") == 0 ? last_game_ctx : strtoll(arg, NULL, 10);
        const char *state = "";
        for (size_t i = 0; i < call_count; i++) {
            if (strcmp(calls[i].call, "onGameCustomCommand") == 0 && calls[i].ctx == ctx) {
                state = calls[i].state;
            }
        }
        struct text t = record(ctx, more, state, *third != '\0' ? third : "{}");
        int rc = api.game_answer(t.bytes, (int32_t)t.length);
        free(t.bytes);
        return check(rc, "answer");
    }
    if (strcmp(step, "step") == 0 && atol(arg) > 0) {
        return check(api.frames((int32_t)atol(arg)), "step");
    }
    if (strcmp(step, "expect") == 0 && *more != '\0'
        && (strcmp(arg, "onGameCustomCommand") == 0 || strcmp(arg, "onAppCustomCommandEventCallback") == 0)) {
        int by_ctx = *third != '\0';
        long long ctx = strcmp(third, "last") == 0 ? last_game_ctx : strtoll(third, NULL, 10);
        return expect(p, line, arg, more, by_ctx, ctx);
    }
    if (strcmp(step, "expect-ack") == 0 && *arg != '\0') {
        for (size_t i = 0; i < p->sent_count; i++) {
            if (strcmp(p->sent[i].state, arg) == 0) {
                return expect(p, line, "onAppCustomCommandEventCallback", arg, 1, p->sent[i].ctx);
            }
        }
        fprintf(stderr, "orv-native: script line %ld: expect-ack %s: the script sent no such command before this line\n", line, arg);
        return 1;
    }
    fprintf(stderr, "orv-native: script line %ld: '%s' is not a step this player takes (the script mode plays them all)\n", line, step);
    return 2;
}

/* The settings' "gamesFolder" ("games" by default), relative to the embedding assembly's folder as the runtime takes it. */
static char *games_folder_of(const char *settings, const char *dll)
{
    char *folder = settings != NULL ? json_string(settings, "gamesFolder") : NULL;
    if (folder != NULL && folder[0] == '/') {
        return folder;
    }
    const char *slash = strrchr(dll, '/');
    int dir_length = slash != NULL ? (int)(slash - dll) : 1;
    const char *dir = slash != NULL ? dll : ".";
    size_t size = (size_t)dir_length + strlen(folder != NULL ? folder : "games") + 2;
    char *joined = malloc(size);
    if (joined != NULL) {
        snprintf(joined, size, "%.*s/%s", dir_length, dir, folder != NULL ? folder : "games");
    }
    free(folder);
    return joined;
}

static int play_script(const char *path, const char *games_folder)
{
    long n = 0;
    char *text = read_file(path, &n);
    if (text == NULL) {
        return 2;
    }
    struct player p;
    memset(&p, 0, sizeof p);
    p.games_folder = games_folder;
    long line = 0;
    int rc = 0;
    for (char *cursor = text; rc == 0 && cursor != NULL && *cursor != '\0'; line++) {
        char *end = strchr(cursor, '\n');
        if (end != NULL) {
            *end = '\0';
        }
        size_t length = strlen(cursor);
        while (length > 0 && (cursor[length - 1] == '\r' || cursor[length - 1] == ' ' || cursor[length - 1] == '\t')) {
            cursor[--length] = '\0';
        }
        while (*cursor == ' ' || *cursor == '\t') {
            cursor++;
        }
        if (*cursor != '\0' && *cursor != '#') {
            rc = play_step(&p, line + 1, cursor);
        }
        cursor = end != NULL ? end + 1 : NULL;
    }
    free(text);
    if (rc == 0) {
        fprintf(stderr, "script passed: %d expectations met\n", p.met);
    }
    return rc;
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
    if (pipe(to_child) != 0) {
        return -1;
    }
    if (pipe(from_child) != 0) {
        close(to_child[0]);
        close(to_child[1]);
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
    FILE *out = child > 0 ? fdopen(from_child[0], "r") : NULL;
    char line[4096];
    double result = -1;
    struct pipe_writer writer = {to_child[1], count};
    pthread_t thread;

    /* The ready notification first: the child is running and has started its frames. */
    if (out != NULL && fgets(line, sizeof line, out) != NULL) {
        double start = now_ns();
        if (pthread_create(&thread, NULL, write_commands, &writer) == 0) {
            long acks = 0;
            while (acks < count && fgets(line, sizeof line, out) != NULL) {
                if (strstr(line, "onAppCustomCommandEventCallback") != NULL) {
                    acks++;
                }
            }
            result = acks == count ? (now_ns() - start) / (double)count : -1;
            pthread_join(thread, NULL);
            writer.fd = -1;
        }
    }

    /* The writer closed its end when it ran; otherwise the child's input ends here. */
    if (writer.fd >= 0) {
        close(writer.fd);
    }
    if (out != NULL) {
        fclose(out);
    } else {
        close(from_child[0]);
    }
    if (child > 0) {
        if (result < 0) {
            kill(child, SIGKILL);
        }
        int status;
        waitpid(child, &status, 0);
    }
    return result;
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

    /* The border alone: a blank input line crosses in, is checked and decoded, and goes no further. */
    start = now_ns();
    for (long i = 0; i < count; i++) {
        api.input_line(" ", 1);
    }
    printf("native: %.0f ns per call that only crosses the border (a blank input line, %ld calls)\n", (now_ns() - start) / (double)count, count);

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
    recording = strcmp(mode, "play") == 0;
    char *games_folder = recording ? games_folder_of(settings, dll) : NULL;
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
