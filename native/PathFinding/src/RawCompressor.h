// Tile layers are stored uncompressed: the tile cache wants a compressor, this one copies bytes.
#pragma once
#include <cstring>
#include "DetourStatus.h"
#include "DetourTileCacheBuilder.h"

struct RawCompressor final : public dtTileCacheCompressor {
  int maxCompressedSize(const int bufferSize) override { return bufferSize; }

  dtStatus compress(const unsigned char* buffer, const int bufferSize, unsigned char* compressed,
                    const int maxCompressedSize, int* compressedSize) override {
    if (bufferSize < 0 || bufferSize > maxCompressedSize) return DT_FAILURE | DT_BUFFER_TOO_SMALL;
    std::memcpy(compressed, buffer, (size_t)bufferSize);
    *compressedSize = bufferSize;
    return DT_SUCCESS;
  }

  dtStatus decompress(const unsigned char* compressed, const int compressedSize, unsigned char* buffer,
                      const int maxBufferSize, int* bufferSize) override {
    if (compressedSize < 0 || compressedSize > maxBufferSize) return DT_FAILURE | DT_BUFFER_TOO_SMALL;
    std::memcpy(buffer, compressed, (size_t)compressedSize);
    *bufferSize = compressedSize;
    return DT_SUCCESS;
  }
};
