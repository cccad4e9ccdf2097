/* A narrow decoding API over libavformat/libavcodec/libswscale: a handle opens one file or memory block,
 * answers what its video or audio stream is, and hands out video frames as RGBA rows into the caller's
 * buffer or audio as interleaved float samples. No FFmpeg type appears here. */
#ifndef MEDIA_DECODER_H
#define MEDIA_DECODER_H

#include <stdint.h>

#if defined(__GNUC__)
#define MD_API __attribute__((visibility("default")))
#else
#define MD_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

enum { MD_VIDEO = 1, MD_AUDIO = 2 };

typedef struct md_handle md_handle;

typedef struct md_info {
    int32_t kind;
    int32_t width, height;        /* video */
    int32_t rate_num, rate_den;   /* video frame rate (average, else the stream's base rate) */
    int64_t frames;               /* video frames the container states (or duration x rate), 0 unknown */
    double duration;              /* seconds, 0 unknown */
    int32_t channels, sample_rate;/* audio */
    int64_t samples;              /* audio sample frames the container states, 0 unknown */
} md_info;

/* A handle that can be aborted from another thread before and while it opens. */
MD_API md_handle *md_create(void);
/* Any thread: makes a blocked or later read return at once with an error. */
MD_API void md_abort(md_handle *h);
/* 0 on success; a negative code and md_last_error() otherwise. Opening reads and may block (call it on a
 * worker); a file must be a regular file or a pipe. format as for md_open_memory. */
MD_API int md_open_file(md_handle *h, const char *path, int32_t kind, const char *format);
/* The block must stay valid until md_close. format names the container to read it as ("mp3"); NULL probes. */
MD_API int md_open_memory(md_handle *h, const void *data, int64_t size, int32_t kind, const char *format);
MD_API int md_get_info(const md_handle *h, md_info *out);
/* The next video frame as RGBA, width x height, rows `stride` bytes apart; flip != 0 writes the bottom row
 * first. 1: a frame; 0: the end; negative: an error. */
MD_API int md_video_next(md_handle *h, uint8_t *dst, int32_t stride, int32_t flip);
/* Decodes the next picture and drops it without converting it (a seek steps over frames): 1, 0 at the end, negative on an error. */
MD_API int md_video_skip(md_handle *h);
/* Back to the first frame or sample without opening again. */
MD_API int md_rewind(md_handle *h);
/* Up to max_frames interleaved float sample frames; 0 at the end; negative on an error. */
MD_API int md_audio_read(md_handle *h, float *dst, int32_t max_frames);
/* The text of the last failure on this handle (empty when none). */
MD_API const char *md_last_error(const md_handle *h);
MD_API void md_close(md_handle *h);

#ifdef __cplusplus
}
#endif

#endif
