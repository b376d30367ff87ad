/* orv-native's own player of a subset of the host script steps: the records are built here and go through the entry
 * points, and the expectations are checked against the host calls the callback received. */
#define _XOPEN_SOURCE 700

#include <limits.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "orv_native.h"

/* The player's record of the host calls so far, for its expectations. */
struct host_call {
    char *call;
    char *state;
    long long ctx;
    int matched;
};
static struct host_call *calls;
static size_t call_count, call_capacity;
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

/* The string value of the first "key": in a JSON text, unescaped, or NULL. In the runtime's host-call lines the keys
 * are unique and a quote inside a string value is always escaped, so that is the member; a settings text is taken
 * the same way. */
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

void record_call(const char *json)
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
char *games_folder_of(const char *settings, const char *dll)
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

int play_script(const char *path, const char *games_folder)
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
