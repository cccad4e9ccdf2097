/* media-decode FILE [video|audio]: decodes the whole stream through the library and prints the frame or
 * sample count; the benchmarks time it beside the ffmpeg tool. */
#include "MediaDecoder.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: media-decode FILE [video|audio]\n"); return 2; }
    int kind = argc > 2 && strcmp(argv[2], "audio") == 0 ? MD_AUDIO : MD_VIDEO;
    md_handle *h = md_create();
    if (!h || md_open_file(h, argv[1], kind, NULL) < 0) { fprintf(stderr, "%s\n", h ? md_last_error(h) : "out of memory"); md_close(h); return 1; }
    md_info info;
    md_get_info(h, &info);
    long long count = 0;
    int r;
    if (kind == MD_VIDEO) {
        size_t stride = (size_t)info.width * 4;
        unsigned char *buf = malloc(stride * (size_t)info.height);
        while ((r = md_video_next(h, buf, (int)stride, 1)) > 0) count++;
        free(buf);
    } else {
        float *buf = malloc(sizeof(float) * 4096 * (size_t)info.channels);
        while ((r = md_audio_read(h, buf, 4096)) > 0) count += r;
        free(buf);
    }
    if (r < 0) { fprintf(stderr, "%s\n", md_last_error(h)); md_close(h); return 1; }
    printf("%lld (stated %lld)\n", count, (long long)(kind == MD_VIDEO ? info.frames : info.samples));
    md_close(h);
    return 0;
}
