#define _GNU_SOURCE
#include "MediaDecoder.h"

#include <errno.h>
#include <fcntl.h>
#include <poll.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswscale/swscale.h>

#define IO_BUFFER (64 * 1024)
#define MAX_SIDE 8192

struct md_handle {
    atomic_int aborted;
    int kind;
    /* input: a descriptor or a memory block */
    int fd;
    int seekable;
    const uint8_t *mem;
    int64_t mem_size, mem_pos;
    AVIOContext *io;
    AVFormatContext *fmt;
    AVCodecContext *dec;
    int stream;
    AVPacket *pkt;
    AVFrame *frame;
    int draining, ended;
    /* video */
    struct SwsContext *sws;
    int sws_w, sws_h, sws_fmt, sws_space, sws_range;
    /* audio: the decoded frame being handed out */
    int pending, pending_at;
    md_info info;
    char error[256];
};

static int fail(md_handle *h, int code, const char *what)
{
    char text[AV_ERROR_MAX_STRING_SIZE] = {0};
    if (atomic_load(&h->aborted)) code = AVERROR_EXIT;
    av_strerror(code, text, sizeof text);
    snprintf(h->error, sizeof h->error, "%s: %s", what, text);
    return code < 0 ? code : AVERROR_UNKNOWN;
}

static int fail_text(md_handle *h, int code, const char *text)
{
    snprintf(h->error, sizeof h->error, "%s", text);
    return code;
}

static int interrupted(void *opaque) { return atomic_load(&((md_handle *)opaque)->aborted); }

/* Reads wait on poll in short steps so that a pipe that stalls can still be aborted. */
static int fd_read(void *opaque, uint8_t *buf, int size)
{
    md_handle *h = opaque;
    for (;;) {
        if (atomic_load(&h->aborted)) return AVERROR_EXIT;
        ssize_t n = read(h->fd, buf, (size_t)size);
        if (n > 0) return (int)n;
        if (n == 0) return AVERROR_EOF;
        if (errno == EINTR) continue;
        if (errno != EAGAIN && errno != EWOULDBLOCK) return AVERROR(errno);
        struct pollfd p = { .fd = h->fd, .events = POLLIN };
        if (poll(&p, 1, 50) < 0 && errno != EINTR) return AVERROR(errno);
    }
}

static int64_t fd_seek(void *opaque, int64_t offset, int whence)
{
    md_handle *h = opaque;
    if (!h->seekable) return AVERROR(ESPIPE);
    if (whence == AVSEEK_SIZE) {
        struct stat st;
        return fstat(h->fd, &st) == 0 ? (int64_t)st.st_size : AVERROR(errno);
    }
    off_t r = lseek(h->fd, (off_t)offset, whence & ~AVSEEK_FORCE);
    return r < 0 ? AVERROR(errno) : (int64_t)r;
}

static int mem_read(void *opaque, uint8_t *buf, int size)
{
    md_handle *h = opaque;
    if (atomic_load(&h->aborted)) return AVERROR_EXIT;
    int64_t left = h->mem_size - h->mem_pos;
    if (left <= 0) return AVERROR_EOF;
    int n = left < size ? (int)left : size;
    memcpy(buf, h->mem + h->mem_pos, (size_t)n);
    h->mem_pos += n;
    return n;
}

static int64_t mem_seek(void *opaque, int64_t offset, int whence)
{
    md_handle *h = opaque;
    int64_t base;
    switch (whence & ~AVSEEK_FORCE) {
    case AVSEEK_SIZE: return h->mem_size;
    case SEEK_SET: base = 0; break;
    case SEEK_CUR: base = h->mem_pos; break;
    case SEEK_END: base = h->mem_size; break;
    default: return AVERROR(EINVAL);
    }
    int64_t to = base + offset;
    if (to < 0 || to > h->mem_size) return AVERROR(EINVAL);
    h->mem_pos = to;
    return to;
}

md_handle *md_create(void)
{
    /* Failures come back through md_last_error; the library writes nothing to the program's stderr. */
    av_log_set_level(AV_LOG_QUIET);
    md_handle *h = calloc(1, sizeof *h);
    if (!h) return NULL;
    atomic_init(&h->aborted, 0);
    h->fd = -1;
    h->stream = -1;
    return h;
}

void md_abort(md_handle *h)
{
    if (h) atomic_store(&h->aborted, 1);
}

static void fill_info(md_handle *h)
{
    AVStream *st = h->fmt->streams[h->stream];
    md_info *i = &h->info;
    i->kind = h->kind;
    if (st->duration > 0 && st->time_base.den > 0) i->duration = st->duration * av_q2d(st->time_base);
    else if (h->fmt->duration > 0) i->duration = h->fmt->duration / (double)AV_TIME_BASE;
    if (h->kind == MD_VIDEO) {
        i->width = h->dec->width;
        i->height = h->dec->height;
        AVRational r = st->avg_frame_rate;
        if (r.num <= 0 || r.den <= 0) r = st->r_frame_rate;
        if (r.num <= 0 || r.den <= 0) r = (AVRational){25, 1};
        i->rate_num = r.num;
        i->rate_den = r.den;
        if (st->nb_frames > 0) i->frames = st->nb_frames;
        else if (i->duration > 0) i->frames = (int64_t)(i->duration * av_q2d(r) + 0.5);
    } else {
        i->channels = h->dec->ch_layout.nb_channels;
        i->sample_rate = h->dec->sample_rate;
        if (st->duration > 0 && st->time_base.den > 0)
            i->samples = av_rescale_q(st->duration, st->time_base, (AVRational){1, i->sample_rate > 0 ? i->sample_rate : 1});
        else if (h->fmt->duration > 0)
            i->samples = av_rescale(h->fmt->duration, i->sample_rate, AV_TIME_BASE);
    }
}

static int open_input(md_handle *h, int kind, const char *format)
{
    int r;
    const AVInputFormat *forced = NULL;
    if (format && !(forced = av_find_input_format(format))) return fail_text(h, AVERROR_DEMUXER_NOT_FOUND, "unknown container format");
    if (kind != MD_VIDEO && kind != MD_AUDIO) return fail_text(h, AVERROR(EINVAL), "unknown stream kind");
    h->kind = kind;
    uint8_t *buf = av_malloc(IO_BUFFER);
    if (!buf) return fail_text(h, AVERROR(ENOMEM), "out of memory");
    h->io = avio_alloc_context(buf, IO_BUFFER, 0, h, h->mem ? mem_read : fd_read, NULL, h->mem ? mem_seek : fd_seek);
    if (!h->io) { av_free(buf); return fail_text(h, AVERROR(ENOMEM), "out of memory"); }
    h->io->seekable = h->mem || h->seekable ? AVIO_SEEKABLE_NORMAL : 0;
    h->fmt = avformat_alloc_context();
    if (!h->fmt) return fail_text(h, AVERROR(ENOMEM), "out of memory");
    h->fmt->pb = h->io;
    h->fmt->flags |= AVFMT_FLAG_CUSTOM_IO;
    h->fmt->interrupt_callback = (AVIOInterruptCB){ interrupted, h };
    if ((r = avformat_open_input(&h->fmt, NULL, forced, NULL)) < 0) { h->fmt = NULL; return fail(h, r, "does not open"); }
    if ((r = avformat_find_stream_info(h->fmt, NULL)) < 0) return fail(h, r, "no stream information");
    enum AVMediaType type = kind == MD_VIDEO ? AVMEDIA_TYPE_VIDEO : AVMEDIA_TYPE_AUDIO;
    const AVCodec *codec = NULL;
    r = av_find_best_stream(h->fmt, type, -1, -1, &codec, 0);
    if (r < 0) return fail_text(h, r, kind == MD_VIDEO ? "no video stream" : "no audio stream");
    h->stream = r;
    if (!codec) return fail_text(h, AVERROR_DECODER_NOT_FOUND, "no decoder for the stream");
    for (unsigned s = 0; s < h->fmt->nb_streams; s++)
        if ((int)s != h->stream) h->fmt->streams[s]->discard = AVDISCARD_ALL;
    h->dec = avcodec_alloc_context3(codec);
    if (!h->dec) return fail_text(h, AVERROR(ENOMEM), "out of memory");
    if ((r = avcodec_parameters_to_context(h->dec, h->fmt->streams[h->stream]->codecpar)) < 0) return fail(h, r, "decoder set-up");
    h->dec->pkt_timebase = h->fmt->streams[h->stream]->time_base;
    if (kind == MD_VIDEO) {
        /* As many threads as ffmpeg itself would use; audio stays on the caller's thread. */
        h->dec->thread_count = 0;
        h->dec->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
    } else {
        h->dec->thread_count = 1;
    }
    if ((r = avcodec_open2(h->dec, codec, NULL)) < 0) return fail(h, r, "decoder does not open");
    if (kind == MD_VIDEO && (h->dec->width <= 0 || h->dec->height <= 0 || h->dec->width > MAX_SIDE || h->dec->height > MAX_SIDE)) {
        snprintf(h->error, sizeof h->error, "unusable video size %dx%d", h->dec->width, h->dec->height);
        return AVERROR_INVALIDDATA;
    }
    if (kind == MD_AUDIO && (h->dec->ch_layout.nb_channels < 1 || h->dec->sample_rate < 1)) return fail_text(h, AVERROR_INVALIDDATA, "no usable audio format");
    h->pkt = av_packet_alloc();
    h->frame = av_frame_alloc();
    if (!h->pkt || !h->frame) return fail_text(h, AVERROR(ENOMEM), "out of memory");
    fill_info(h);
    return 0;
}

int md_open_file(md_handle *h, const char *path, int32_t kind, const char *format)
{
    if (!h || !path) return AVERROR(EINVAL);
    if (h->fmt || h->fd >= 0 || h->mem) return fail_text(h, AVERROR(EINVAL), "already open");
    /* Non-blocking, so that opening a pipe without a writer does not hang here. */
    h->fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
    if (h->fd < 0) return fail(h, AVERROR(errno), "does not open");
    struct stat st;
    if (fstat(h->fd, &st) != 0) return fail(h, AVERROR(errno), "does not open");
    if (S_ISDIR(st.st_mode)) return fail_text(h, AVERROR(EISDIR), "does not open: is a folder");
    if (!S_ISREG(st.st_mode) && !S_ISFIFO(st.st_mode)) return fail_text(h, AVERROR(EINVAL), "does not open: not a file");
    h->seekable = S_ISREG(st.st_mode);
    return open_input(h, kind, format);
}

int md_open_memory(md_handle *h, const void *data, int64_t size, int32_t kind, const char *format)
{
    if (!h || !data || size <= 0) return h ? fail_text(h, AVERROR(EINVAL), "empty input") : AVERROR(EINVAL);
    if (h->fmt || h->fd >= 0 || h->mem) return fail_text(h, AVERROR(EINVAL), "already open");
    h->mem = data;
    h->mem_size = size;
    h->mem_pos = 0;
    return open_input(h, kind, format);
}

int md_get_info(const md_handle *h, md_info *out)
{
    if (!h || !out || !h->dec) return AVERROR(EINVAL);
    *out = h->info;
    return 0;
}

/* The next decoded frame of the stream into h->frame: 1, 0 at the end, negative on an error. */
static int decode_next(md_handle *h)
{
    for (;;) {
        if (atomic_load(&h->aborted)) return fail(h, AVERROR_EXIT, "stopped");
        int r = avcodec_receive_frame(h->dec, h->frame);
        if (r == 0) return 1;
        if (r == AVERROR_EOF) { h->ended = 1; return 0; }
        if (r != AVERROR(EAGAIN)) return fail(h, r, "decode error");
        if (h->draining) { h->ended = 1; return 0; }
        r = av_read_frame(h->fmt, h->pkt);
        if (r == AVERROR_EOF) {
            h->draining = 1;
            r = avcodec_send_packet(h->dec, NULL);
            if (r < 0 && r != AVERROR_EOF) return fail(h, r, "decode error");
            continue;
        }
        if (r < 0) return fail(h, r, "read error");
        if (h->pkt->stream_index != h->stream) { av_packet_unref(h->pkt); continue; }
        r = avcodec_send_packet(h->dec, h->pkt);
        av_packet_unref(h->pkt);
        if (r < 0 && r != AVERROR(EAGAIN)) return fail(h, r, "decode error");
    }
}

/* The colour conversion the ffmpeg tool's scale filter would set up for this frame. */
static int prepare_sws(md_handle *h, const AVFrame *f)
{
    int range = f->color_range;
    if (h->sws && h->sws_w == f->width && h->sws_h == f->height && h->sws_fmt == f->format
        && h->sws_space == (int)f->colorspace && h->sws_range == range) return 0;
    sws_freeContext(h->sws);
    h->sws = sws_getContext(f->width, f->height, f->format, h->info.width, h->info.height, AV_PIX_FMT_RGBA,
                            SWS_BICUBIC, NULL, NULL, NULL);
    if (!h->sws) return fail_text(h, AVERROR(EINVAL), "unsupported picture format");
    h->sws_w = f->width; h->sws_h = f->height; h->sws_fmt = f->format;
    h->sws_space = (int)f->colorspace; h->sws_range = range;
    int *inv, *table, src_full, dst_full, brightness, contrast, saturation;
    if (sws_getColorspaceDetails(h->sws, &inv, &src_full, &table, &dst_full, &brightness, &contrast, &saturation) >= 0) {
        const int *coeffs = sws_getCoefficients(f->colorspace == AVCOL_SPC_UNSPECIFIED ? SWS_CS_DEFAULT : (int)f->colorspace);
        if (range != AVCOL_RANGE_UNSPECIFIED) src_full = range == AVCOL_RANGE_JPEG;
        sws_setColorspaceDetails(h->sws, coeffs, src_full, coeffs, dst_full, brightness, contrast, saturation);
    }
    return 0;
}

int md_video_next(md_handle *h, uint8_t *dst, int32_t stride, int32_t flip)
{
    if (!h || !h->dec || h->kind != MD_VIDEO || !dst) return AVERROR(EINVAL);
    if (stride < h->info.width * 4) return fail_text(h, AVERROR(EINVAL), "row stride too small");
    if (h->ended) return 0;
    int r = decode_next(h);
    if (r <= 0) return r;
    AVFrame *f = h->frame;
    r = prepare_sws(h, f);
    if (r == 0) {
        /* Bottom row first by walking the destination backwards: no flip pass, no extra copy. */
        uint8_t *planes[4] = { flip ? dst + (size_t)(h->info.height - 1) * (size_t)stride : dst, NULL, NULL, NULL };
        int strides[4] = { flip ? -stride : stride, 0, 0, 0 };
        int rows = sws_scale(h->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, planes, strides);
        if (rows <= 0) r = fail_text(h, AVERROR(EINVAL), "picture conversion failed");
        else r = 1;
    }
    av_frame_unref(f);
    return r;
}

int md_video_skip(md_handle *h)
{
    if (!h || !h->dec || h->kind != MD_VIDEO) return AVERROR(EINVAL);
    if (h->ended) return 0;
    int r = decode_next(h);
    if (r > 0) av_frame_unref(h->frame);
    return r;
}

int md_rewind(md_handle *h)
{
    if (!h || !h->fmt || !h->dec) return AVERROR(EINVAL);
    AVStream *st = h->fmt->streams[h->stream];
    int64_t start = st->start_time != AV_NOPTS_VALUE ? st->start_time : 0;
    int r = av_seek_frame(h->fmt, h->stream, start, AVSEEK_FLAG_BACKWARD);
    if (r < 0) r = avformat_seek_file(h->fmt, h->stream, INT64_MIN, start, start, 0);
    if (r < 0) return fail(h, r, "does not rewind");
    avcodec_flush_buffers(h->dec);
    h->draining = h->ended = 0;
    h->pending = 0;
    av_frame_unref(h->frame);
    return 0;
}

static float sample_at(const AVFrame *f, int ch, int i, int channels)
{
    switch (f->format) {
    case AV_SAMPLE_FMT_FLTP: return ((const float *)f->extended_data[ch])[i];
    case AV_SAMPLE_FMT_FLT: return ((const float *)f->data[0])[i * channels + ch];
    case AV_SAMPLE_FMT_S16P: return ((const int16_t *)f->extended_data[ch])[i] * (1.0f / (1 << 15));
    case AV_SAMPLE_FMT_S16: return ((const int16_t *)f->data[0])[i * channels + ch] * (1.0f / (1 << 15));
    case AV_SAMPLE_FMT_S32P: return (float)(((const int32_t *)f->extended_data[ch])[i] * (1.0 / (1U << 31)));
    case AV_SAMPLE_FMT_S32: return (float)(((const int32_t *)f->data[0])[i * channels + ch] * (1.0 / (1U << 31)));
    case AV_SAMPLE_FMT_DBLP: return (float)((const double *)f->extended_data[ch])[i];
    case AV_SAMPLE_FMT_DBL: return (float)((const double *)f->data[0])[i * channels + ch];
    case AV_SAMPLE_FMT_U8P: return (((const uint8_t *)f->extended_data[ch])[i] - 0x80) * (1.0f / (1 << 7));
    case AV_SAMPLE_FMT_U8: return (((const uint8_t *)f->data[0])[i * channels + ch] - 0x80) * (1.0f / (1 << 7));
    default: return 0;
    }
}

int md_audio_read(md_handle *h, float *dst, int32_t max_frames)
{
    if (!h || !h->dec || h->kind != MD_AUDIO || !dst || max_frames < 0) return AVERROR(EINVAL);
    int channels = h->info.channels, done = 0;
    while (done < max_frames) {
        if (!h->pending) {
            if (h->ended) break;
            int r = decode_next(h);
            if (r < 0) return r;
            if (r == 0) break;
            AVFrame *f = h->frame;
            if (f->ch_layout.nb_channels != channels || f->sample_rate != h->info.sample_rate) {
                av_frame_unref(f);
                return fail_text(h, AVERROR_INVALIDDATA, "the audio format changes inside the stream");
            }
            if (f->nb_samples <= 0) { av_frame_unref(f); continue; }
            h->pending = 1;
            h->pending_at = 0;
        }
        AVFrame *f = h->frame;
        int n = f->nb_samples - h->pending_at;
        if (n > max_frames - done) n = max_frames - done;
        float *o = dst + (size_t)done * (size_t)channels;
        if (f->format == AV_SAMPLE_FMT_FLTP && channels == 2) {
            const float *l = (const float *)f->extended_data[0] + h->pending_at, *r = (const float *)f->extended_data[1] + h->pending_at;
            for (int i = 0; i < n; i++) { o[2 * i] = l[i]; o[2 * i + 1] = r[i]; }
        } else if (f->format == AV_SAMPLE_FMT_FLTP && channels == 1) {
            memcpy(o, (const float *)f->extended_data[0] + h->pending_at, (size_t)n * sizeof(float));
        } else if (f->format == AV_SAMPLE_FMT_FLT) {
            memcpy(o, (const float *)f->data[0] + (size_t)h->pending_at * (size_t)channels, (size_t)n * (size_t)channels * sizeof(float));
        } else {
            for (int i = 0; i < n; i++)
                for (int c = 0; c < channels; c++) o[i * channels + c] = sample_at(f, c, h->pending_at + i, channels);
        }
        done += n;
        h->pending_at += n;
        if (h->pending_at >= f->nb_samples) { h->pending = 0; av_frame_unref(f); }
    }
    return done;
}

const char *md_last_error(const md_handle *h) { return h ? h->error : ""; }

void md_close(md_handle *h)
{
    if (!h) return;
    sws_freeContext(h->sws);
    av_frame_free(&h->frame);
    av_packet_free(&h->pkt);
    avcodec_free_context(&h->dec);
    if (h->fmt) avformat_close_input(&h->fmt);
    if (h->io) { av_freep(&h->io->buffer); avio_context_free(&h->io); }
    if (h->fd >= 0) close(h->fd);
    free(h);
}
