/* orv-native bench: the cost of an app command and its acknowledgement through the native surface, of a call that
 * only crosses the border, and of the same command through orv-host stdio as a child process. */
#define _XOPEN_SOURCE 700

#include <pthread.h>
#include <signal.h>
#include <stdio.h>
#include <string.h>
#include <sys/types.h>
#include <sys/wait.h>
#include <unistd.h>

#include "orv_native.h"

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

int run_bench(long count, const char *host_dll, const char *settings_path)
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
