// Stands in for a very fast graphics card: the GL draw calls return at once, so the frame's time is the
// CPU's work in front of them (ours or the bare loop's) and no rasteriser's. Everything else (uploads,
// uniforms, state, clears, the swap) goes to the real driver. Loaded with LD_PRELOAD by WindowBench's
// --fast-gpu; GLFW looks GL up through dlsym and glXGetProcAddress, so both are answered here.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <string.h>

static unsigned long long skipped;

/// Draw calls skipped so far (WindowBench checks that the shim is in place).
unsigned long long plushworks_nodraw_skipped(void) { return skipped; }

static void nodraw_elements(unsigned mode, int count, unsigned type, const void *indices) { (void)mode; (void)count; (void)type; (void)indices; skipped++; }
static void nodraw_arrays(unsigned mode, int first, int count) { (void)mode; (void)first; (void)count; skipped++; }
static void nodraw_elements_instanced(unsigned mode, int count, unsigned type, const void *indices, int n) { (void)mode; (void)count; (void)type; (void)indices; (void)n; skipped++; }
static void nodraw_arrays_instanced(unsigned mode, int first, int count, int n) { (void)mode; (void)first; (void)count; (void)n; skipped++; }
static void nodraw_range(unsigned mode, unsigned start, unsigned end, int count, unsigned type, const void *indices) { (void)mode; (void)start; (void)end; (void)count; (void)type; (void)indices; skipped++; }

static void *replacement(const char *name)
{
    if (!name || strncmp(name, "glDraw", 6) != 0) return 0;
    const char *s = name + 6;
    if (!strcmp(s, "Elements")) return (void *)nodraw_elements;
    if (!strcmp(s, "Arrays") || !strcmp(s, "ArraysEXT")) return (void *)nodraw_arrays;
    if (!strcmp(s, "ElementsInstanced") || !strcmp(s, "ElementsInstancedARB") || !strcmp(s, "ElementsInstancedEXT")) return (void *)nodraw_elements_instanced;
    if (!strcmp(s, "ArraysInstanced") || !strcmp(s, "ArraysInstancedARB") || !strcmp(s, "ArraysInstancedEXT")) return (void *)nodraw_arrays_instanced;
    if (!strcmp(s, "RangeElements") || !strcmp(s, "RangeElementsEXT")) return (void *)nodraw_range;
    return 0;
}

typedef void *(*dlsym_fn)(void *, const char *);
typedef void *(*getproc_fn)(const unsigned char *);
static dlsym_fn real_dlsym;
static getproc_fn real_getproc, real_getproc_arb;

static dlsym_fn real(void)
{
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    return real_dlsym;
}

static void *getproc(const unsigned char *name)
{
    void *r = replacement((const char *)name);
    return r ? r : real_getproc ? real_getproc(name) : 0;
}

static void *getproc_arb(const unsigned char *name)
{
    void *r = replacement((const char *)name);
    return r ? r : real_getproc_arb ? real_getproc_arb(name) : 0;
}

void *dlsym(void *handle, const char *name)
{
    void *r = replacement(name);
    if (r) return r;
    void *found = real()(handle, name);
    if (found && name && !strcmp(name, "glXGetProcAddress")) { real_getproc = (getproc_fn)found; return (void *)getproc; }
    if (found && name && !strcmp(name, "glXGetProcAddressARB")) { real_getproc_arb = (getproc_fn)found; return (void *)getproc_arb; }
    return found;
}

void *glXGetProcAddress(const unsigned char *name)
{
    if (!real_getproc) real_getproc = (getproc_fn)real()(RTLD_NEXT, "glXGetProcAddress");
    return getproc(name);
}

void *glXGetProcAddressARB(const unsigned char *name)
{
    if (!real_getproc_arb) real_getproc_arb = (getproc_fn)real()(RTLD_NEXT, "glXGetProcAddressARB");
    return getproc_arb(name);
}
