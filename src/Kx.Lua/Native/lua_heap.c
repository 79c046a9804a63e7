/*
 * The memory of a host Lua state. Nearly everything a script makes (tables and their parts,
 * strings, closures, upvalues, userdata) is a block of at most 256 bytes, and the collector frees
 * as many as the scripts make; here they come from per-size free lists carved out of 64 KB chunks
 * instead of malloc, which costs several times as much per block. Larger blocks go to malloc.
 * Freed small blocks stay with their state for reuse until it closes, when the chunks go back.
 * One heap per state, used only by the thread running that state, so no locks.
 *
 * The state's panic and warning functions are set here too (a state made with lua_newstate has
 * none): the panic function prints the error, warnings go to stderr once "@on" turned them on.
 * Links against no Lua library: the one Lua function used comes from the host.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;

#define KX_GRAIN 16
#define KX_SMALL 256
#define KX_CLASSES (KX_SMALL / KX_GRAIN)
#define KX_CHUNK (64 * 1024)

typedef struct kx_block {
    struct kx_block *next;
} kx_block;

/* The header of a chunk, kept a grain long so the blocks after it stay aligned. */
typedef union kx_chunk {
    union kx_chunk *next;
    char pad[KX_GRAIN];
} kx_chunk;

typedef struct kx_heap {
    kx_block *free[KX_CLASSES];
    char *next;   /* the unused rest of the newest chunk */
    char *end;
    kx_chunk *chunks;
    int warn_on;
    int warn_continued;
} kx_heap;

static const char *(*tolstring)(lua_State *L, int idx, size_t *len);

void kx_heap_set_tolstring(const char *(*f)(lua_State *L, int idx, size_t *len)) { tolstring = f; }

kx_heap *kx_heap_new(void) { return calloc(1, sizeof(kx_heap)); }

/* After lua_close, which has given every block back. */
void kx_heap_free(kx_heap *heap)
{
    if (heap == NULL) {
        return;
    }
    for (kx_chunk *c = heap->chunks; c != NULL;) {
        kx_chunk *next = c->next;
        free(c);
        c = next;
    }
    free(heap);
}

static void *take_small(kx_heap *heap, size_t size)
{
    size_t cls = (size - 1) / KX_GRAIN;
    kx_block *b = heap->free[cls];
    if (b != NULL) {
        heap->free[cls] = b->next;
        return b;
    }
    size_t bytes = (cls + 1) * KX_GRAIN;
    if ((size_t)(heap->end - heap->next) < bytes) {
        /* The old chunk's rest (less than one block of this size) goes to the lists that fit it. */
        while ((size_t)(heap->end - heap->next) >= KX_GRAIN) {
            size_t rest = (size_t)(heap->end - heap->next);
            size_t fit = (rest > KX_SMALL ? KX_SMALL : rest) / KX_GRAIN - 1;
            kx_block *r = (kx_block *)heap->next;
            r->next = heap->free[fit];
            heap->free[fit] = r;
            heap->next += (fit + 1) * KX_GRAIN;
        }
        kx_chunk *c = malloc(KX_CHUNK);
        if (c == NULL) {
            return NULL;
        }
        c->next = heap->chunks;
        heap->chunks = c;
        heap->next = (char *)(c + 1);
        heap->end = (char *)c + KX_CHUNK;
    }
    void *p = heap->next;
    heap->next += bytes;
    return p;
}

static void give_small(kx_heap *heap, void *p, size_t size)
{
    size_t cls = (size - 1) / KX_GRAIN;
    kx_block *b = p;
    b->next = heap->free[cls];
    heap->free[cls] = b;
}

/* The state's lua_Alloc. Lua passes a block's true size as osize whenever ptr is not NULL. */
void *kx_heap_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    kx_heap *heap = ud;
    if (ptr == NULL) {
        if (nsize == 0) {
            return NULL;
        }
        return nsize <= KX_SMALL ? take_small(heap, nsize) : malloc(nsize);
    }
    if (nsize == 0) {
        if (osize <= KX_SMALL) {
            give_small(heap, ptr, osize);
        } else {
            free(ptr);
        }
        return NULL;
    }
    if (osize > KX_SMALL && nsize > KX_SMALL) {
        return realloc(ptr, nsize);
    }
    if (osize <= KX_SMALL && nsize <= KX_SMALL && (osize - 1) / KX_GRAIN == (nsize - 1) / KX_GRAIN) {
        return ptr;
    }
    void *moved = nsize <= KX_SMALL ? take_small(heap, nsize) : malloc(nsize);
    if (moved == NULL) {
        return NULL;
    }
    memcpy(moved, ptr, osize < nsize ? osize : nsize);
    if (osize <= KX_SMALL) {
        give_small(heap, ptr, osize);
    } else {
        free(ptr);
    }
    return moved;
}

int kx_heap_panic(lua_State *L)
{
    const char *message = tolstring != NULL ? tolstring(L, -1, NULL) : NULL;
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n",
            message != NULL ? message : "error object is not a string");
    fflush(stderr);
    return 0;
}

/* A one-piece message starting with '@' is a control message: "@on" and "@off" switch warnings. */
void kx_heap_warn(void *ud, const char *message, int continued)
{
    kx_heap *heap = ud;
    if (!heap->warn_continued && !continued && message[0] == '@') {
        if (strcmp(message + 1, "on") == 0) {
            heap->warn_on = 1;
        } else if (strcmp(message + 1, "off") == 0) {
            heap->warn_on = 0;
        }
        return;
    }
    if (heap->warn_on) {
        if (!heap->warn_continued) {
            fputs("Lua warning: ", stderr);
        }
        fputs(message, stderr);
        if (!continued) {
            fputs("\n", stderr);
            fflush(stderr);
        }
    }
    heap->warn_continued = continued;
}
