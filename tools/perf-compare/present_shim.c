/* Preloaded into the game under Xvfb: notes every frame the software GL driver hands to the X server.
 * Mesa's swrast path presents a frame through XShmPutImage, or XPutImage without the shared-memory
 * extension; both are reached through libX11/libXext's exported symbols, so preloading sees them even
 * though the GL library itself is opened with dlopen. One line per frame of the window's size:
 *   ns_since_shim_load  process_cpu_us  nonblack(0/1)  width  height
 * written to $PRESENT_LOG (unbuffered, so a killed process loses nothing). */
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/extensions/XShm.h>
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/resource.h>
#include <time.h>
#include <unistd.h>

static int log_fd = -1;
static struct timespec t0;

__attribute__((constructor)) static void shim_init(void) {
    clock_gettime(CLOCK_MONOTONIC, &t0);
    const char *path = getenv("PRESENT_LOG");
    if (path && *path) log_fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0644);
}

/* A sparse grid is enough to tell a picture from the black window. */
static int has_picture(XImage *img, int sx, int sy, unsigned w, unsigned h) {
    if (!img || !img->data || img->bits_per_pixel != 32) return 1;
    for (unsigned y = 0; y < h; y += (h / 48 ? h / 48 : 1))
        for (unsigned x = 0; x < w; x += (w / 48 ? w / 48 : 1)) {
            const unsigned char *p = (const unsigned char *)img->data + (size_t)(sy + y) * img->bytes_per_line + (size_t)(sx + x) * 4;
            if (p[0] > 12 || p[1] > 12 || p[2] > 12) return 1;
        }
    return 0;
}

static void note(XImage *img, int sx, int sy, unsigned w, unsigned h) {
    if (log_fd < 0 || w < 64 || h < 64) return;
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    struct rusage ru;
    getrusage(RUSAGE_SELF, &ru);
    long long ns = (long long)(t.tv_sec - t0.tv_sec) * 1000000000LL + (t.tv_nsec - t0.tv_nsec);
    long long cpu = (long long)(ru.ru_utime.tv_sec + ru.ru_stime.tv_sec) * 1000000LL + ru.ru_utime.tv_usec + ru.ru_stime.tv_usec;
    char line[128];
    int n = snprintf(line, sizeof line, "%lld %lld %d %u %u\n", ns, cpu, has_picture(img, sx, sy, w, h), w, h);
    if (write(log_fd, line, (size_t)n) < 0) { /* nothing to do: the figure is simply missing */ }
}

/* GLFW opens libX11 with dlopen and RTLD_LOCAL, so RTLD_NEXT may not see it: ask the library itself. */
static void *real_symbol(const char *lib, const char *name) {
    void *f = dlsym(RTLD_NEXT, name);
    if (f) return f;
    void *h = dlopen(lib, RTLD_LAZY | RTLD_NOLOAD);
    if (!h) h = dlopen(lib, RTLD_LAZY);
    return h ? dlsym(h, name) : NULL;
}

int XPutImage(Display *d, Drawable dr, GC gc, XImage *img, int sx, int sy, int dx, int dy, unsigned w, unsigned h) {
    static int (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned, unsigned);
    if (!real) real = real_symbol("libX11.so.6", "XPutImage");
    int r = real(d, dr, gc, img, sx, sy, dx, dy, w, h);
    note(img, sx, sy, w, h);
    return r;
}

Bool XShmPutImage(Display *d, Drawable dr, GC gc, XImage *img, int sx, int sy, int dx, int dy, unsigned w, unsigned h, Bool ev) {
    static Bool (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned, unsigned, Bool);
    if (!real) real = real_symbol("libXext.so.6", "XShmPutImage");
    Bool r = real(d, dr, gc, img, sx, sy, dx, dy, w, h, ev);
    note(img, sx, sy, w, h);
    return r;
}
