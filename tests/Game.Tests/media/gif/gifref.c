/*
 * gifref: the reference the GIF decoder's tests compare against. giflib reads the file (blocks, LZW); the
 * frames are composed here by the GIF89a rules, as browsers show them:
 *   - the canvas starts fully transparent;
 *   - a graphic control block belongs to the image that follows it (the last one before the image wins);
 *     its first four data bytes are the fields, whatever the block's length; an image without one has no
 *     disposal, no transparency and no delay;
 *   - before an image is drawn with disposal 3 the canvas is saved; after its frame is emitted, disposal 2
 *     clears its rectangle to transparent and disposal 3 puts the saved canvas back; reserved values (4-7)
 *     count as "no disposal";
 *   - the transparent index and indexes outside the colour table leave the canvas as it is; pixels outside
 *     the logical screen are dropped;
 *   - a read error (cut file, missing trailer, damaged LZW) ends the output after the last whole frame.
 *
 * Output on stdout: width and height (uint32 little-endian), then per frame the delay in hundredths
 * (int32, -1 without a control block) and width x height RGBA pixels, rows top down.
 */
#include <gif_lib.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static void put32(int32_t v)
{
    unsigned char b[4] = {(unsigned char)v, (unsigned char)(v >> 8), (unsigned char)(v >> 16), (unsigned char)(v >> 24)};
    fwrite(b, 1, 4, stdout);
}

int main(int argc, char **argv)
{
    if (argc != 2) {
        fprintf(stderr, "usage: gifref FILE\n");
        return 2;
    }
    int err = 0;
    GifFileType *gif = DGifOpenFileName(argv[1], &err);
    if (!gif) {
        fprintf(stderr, "open: %s\n", GifErrorString(err));
        return 1;
    }
    long W = gif->SWidth, H = gif->SHeight;
    if (W <= 0 || H <= 0 || W * H > 4096L * 4096L) {
        fprintf(stderr, "screen %ldx%ld\n", W, H);
        return 1;
    }
    uint8_t *canvas = calloc((size_t)(W * H), 4), *saved = calloc((size_t)(W * H), 4);
    GifPixelType *line = NULL;
    put32((int32_t)W);
    put32((int32_t)H);

    int haveGce = 0, disposal = 0, transparent = -1, delay = -1;
    GifRecordType type;
    while (DGifGetRecordType(gif, &type) == GIF_OK && type != TERMINATE_RECORD_TYPE) {
        if (type == EXTENSION_RECORD_TYPE) {
            int code;
            GifByteType *ext;
            if (DGifGetExtension(gif, &code, &ext) != GIF_OK) break;
            if (code == GRAPHICS_EXT_FUNC_CODE && ext && ext[0] >= 4) {
                haveGce = 1;
                disposal = (ext[1] >> 2) & 7;
                if (disposal > 3) disposal = 0;
                transparent = (ext[1] & 1) ? ext[4] : -1;
                delay = ext[2] | ext[3] << 8;
            }
            int ok = 1;
            while (ext) {
                if (DGifGetExtensionNext(gif, &ext) != GIF_OK) { ok = 0; break; }
            }
            if (!ok) break;
            continue;
        }
        if (type != IMAGE_DESC_RECORD_TYPE) continue;
        if (DGifGetImageDesc(gif) != GIF_OK) break;
        GifImageDesc *d = &gif->Image;
        ColorMapObject *map = d->ColorMap ? d->ColorMap : gif->SColorMap;
        long iw = d->Width, ih = d->Height;
        if (iw <= 0 || ih <= 0) break;
        line = realloc(line, (size_t)iw);
        if (disposal == 3) memcpy(saved, canvas, (size_t)(W * H * 4));
        static const int start[] = {0, 4, 2, 1}, step[] = {8, 8, 4, 2};
        int pass = d->Interlace ? 0 : -1;
        long r = 0, failed = 0;
        for (long s = 0; s < ih; s++) {
            if (pass >= 0) {
                if (s == 0) r = 0;
                else {
                    r += step[pass];
                    while (r >= ih && pass < 3) { pass++; r = start[pass]; }
                }
            } else r = s;
            if (DGifGetLine(gif, line, (int)iw) != GIF_OK) { failed = 1; break; }
            long y = d->Top + r;
            if (y >= H || !map) continue;
            for (long x = 0; x < iw; x++) {
                long cx = d->Left + x;
                int v = line[x];
                if (cx >= W || v == transparent || v >= map->ColorCount) continue;
                uint8_t *p = canvas + (y * W + cx) * 4;
                p[0] = map->Colors[v].Red;
                p[1] = map->Colors[v].Green;
                p[2] = map->Colors[v].Blue;
                p[3] = 255;
            }
        }
        if (failed) break;
        put32(haveGce ? delay : -1);
        fwrite(canvas, 1, (size_t)(W * H * 4), stdout);
        if (disposal == 2) {
            for (long y = d->Top; y < d->Top + ih && y < H; y++)
                for (long x = d->Left; x < d->Left + iw && x < W; x++) memset(canvas + (y * W + x) * 4, 0, 4);
        } else if (disposal == 3) memcpy(canvas, saved, (size_t)(W * H * 4));
        haveGce = 0;
        disposal = 0;
        transparent = -1;
        delay = -1;
    }
    if (gif->Error) fprintf(stderr, "stopped: %s\n", GifErrorString(gif->Error));
    fflush(stdout);
    DGifCloseFile(gif, &err);
    free(canvas);
    free(saved);
    free(line);
    return 0;
}
