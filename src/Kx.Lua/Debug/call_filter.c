/*
 * The script debugger's Lua hook, first in line. With breakpoints set, the debugger needs a call
 * hook on every thread, and a call that crosses into managed code costs about as much as the Lua
 * call itself. This filter answers the calls the debugger would ignore here, in C: calls into a
 * function whose chunk has no breakpoints, and host calls other than the two that resume a
 * coroutine. Everything else (line, count and return events, stepping, pause) goes on to the
 * managed hook. Built with the host; the Lua functions it calls come from the host at start-up,
 * so it links against no Lua library.
 */
#include <stddef.h>
#include <string.h>

typedef struct lua_State lua_State;

/* The leading fields of Lua 5.4's lua_Debug, the only ones read here. */
typedef struct kx_debug_record {
    int event;
    const char *name;
    const char *namewhat;
    const char *what;
    const char *source;
    size_t srclen;
} kx_debug_record;

typedef void (*kx_hook)(lua_State *L, kx_debug_record *ar);

/* A chunk name with breakpoints ("@game/Tasks.lua"), not terminated. */
typedef struct kx_chunk_name {
    const char *text;
    size_t length;
} kx_chunk_name;

/* Written by the host, read by the hook; both on the thread that runs the scripts. */
typedef struct kx_call_filter {
    int (*getinfo)(lua_State *L, const char *what, kx_debug_record *ar);
    void *(*tocfunction)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
    kx_hook managed;
    void *resume;       /* coroutine.resume */
    void *wrapped;      /* the function coroutine.wrap returns */
    int filtering;      /* 0: every event goes to the managed hook */
    int chunk_count;
    const kx_chunk_name *chunks;
} kx_call_filter;

enum { HOOKCALL = 0, HOOKTAILCALL = 4 };

static kx_call_filter filter;

kx_call_filter *kx_call_filter_state(void) { return &filter; }

static int has_breakpoints(const kx_debug_record *ar)
{
    for (int i = 0; i < filter.chunk_count; i++) {
        const kx_chunk_name *chunk = &filter.chunks[i];
        if (chunk->length == ar->srclen && memcmp(chunk->text, ar->source, ar->srclen) == 0) {
            return 1;
        }
    }
    return 0;
}

static int starts_coroutine(lua_State *L, kx_debug_record *ar)
{
    filter.getinfo(L, "f", ar);
    void *function = filter.tocfunction(L, -1);
    filter.settop(L, -2);
    return function != NULL && (function == filter.resume || function == filter.wrapped);
}

void kx_call_filter_hook(lua_State *L, kx_debug_record *ar)
{
    if (filter.filtering && (ar->event == HOOKCALL || ar->event == HOOKTAILCALL)) {
        filter.getinfo(L, "S", ar);
        if (ar->what[0] == 'C' ? !starts_coroutine(L, ar) : !has_breakpoints(ar)) {
            return;
        }
    }
    filter.managed(L, ar);
}
