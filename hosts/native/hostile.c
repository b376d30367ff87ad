/* orv-native hostile: a table of bad calls, each printed with the code it got; the callback counts what arrives. */
#define _XOPEN_SOURCE 700

#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

#include "orv_native.h"

/* The hostile table: each case prints its name and the code it got. The callback counts what it receives. */
/* Inside the callback: the calls the next host call makes, and what they returned. */
static int nested_frames_rc, nested_shutdown_rc, nested_start_rc, nested_command_rc;

static void call_from_callback(const char *json)
{
    (void)json;
    host_call_hook = NULL;
    nested_frames_rc = api.frames(1);
    nested_shutdown_rc = api.shutdown();
    nested_start_rc = api.start("", 0, on_host_call, NULL);
    static const char pause[] = "{\"ctx_id\":902,\"state\":\"a2ms-notify-pause-game\",\"data_json\":\"{}\"}";
    nested_command_rc = api.app_command(pause, (int32_t)(sizeof pause - 1));
}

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

int run_hostile(const char *settings, long settings_length)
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
    host_call_hook = call_from_callback;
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
