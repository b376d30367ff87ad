/* What the parts of orv-native share: the entry points, the host-call callback and its counters, and the helpers
 * every mode uses. */
#ifndef ORV_NATIVE_H
#define ORV_NATIVE_H

#include <pthread.h>
#include <stdint.h>

#include "orv_embed.h"

/* The entry points, once the runtime is loaded. */
extern struct orv_api api;

/* The thread that starts the runtime; every host call must arrive on it. */
extern pthread_t frame_thread;

/* Host calls received, and those that came on another thread. */
extern long calls_seen;
extern long calls_off_thread;

/* Whether host calls are written to standard output, one line each. */
extern int print_calls;

/* What a mode does with each host call besides counting it (and writing it out); none by default. */
extern void (*host_call_hook)(const char *json);

void on_host_call(void *user, const char *json, int32_t length);

/* 0 when rc is ORV_OK; else a line on standard error naming what failed, and 1. */
int check(int rc, const char *what);

/* This thread's last failure message of the runtime. */
const char *last_error(void);

double now_ns(void);

/* A whole file, NUL-terminated; NULL and a line on standard error when it cannot be read. */
char *read_file(const char *path, long *length);

/* The modes, each in a file of its own. */
int play_script(const char *path, const char *games_folder);
char *games_folder_of(const char *settings, const char *dll);
void record_call(const char *json);
int run_stdio(void);
int run_bench(long count, const char *host_dll, const char *settings_path);
int run_hostile(const char *settings, long settings_length);

#endif
