/* orv-native stdio: JSON lines of the stdio protocol on standard input, the host calls on standard output. */
#define _XOPEN_SOURCE 700

#include <poll.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

#include "orv_native.h"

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
int run_stdio(void)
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
