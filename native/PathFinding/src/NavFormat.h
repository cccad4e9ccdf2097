// The navigation data file: a fixed 16-byte header, then the tile-cache description and its tiles.
// Shared by the library (reader) and the mesh-building tool (writer). All values little-endian.
//
//   offset 0   uint32 magic      'Q' 'N' 'A' 'V'
//   offset 4   uint32 version    1
//   offset 8   uint32 length     byte length of the whole file, header included
//   offset 12  uint32 checksum   FNV-1a over bytes [16, length)
//   offset 16  NavFileParams
//   then       int32 tileCount, and per tile: int32 size, then size bytes of a tile-cache layer
//              (dtTileCacheLayerHeader, padded to 4 bytes, then heights, areas and connections
//              stored uncompressed: width * height bytes each).
#pragma once
#include <cstdint>
#include <cstring>

namespace navfmt {

constexpr uint32_t kMagic = 0x56414E51u;  // "QNAV" read as little-endian
constexpr uint32_t kVersion = 1;
constexpr uint32_t kHeaderSize = 16;
// A sane upper bound: a larger length is treated as a corrupt header, not as a request to read.
constexpr uint32_t kMaxLength = 256u * 1024u * 1024u;
constexpr int kMaxTiles = 1 << 14;
constexpr int kMaxObstacles = 1024;

struct FileHeader {
  uint32_t magic;
  uint32_t version;
  uint32_t length;
  uint32_t checksum;
};

// Everything the loader needs to set up the tile cache and the navigation mesh.
struct NavFileParams {
  float orig[3];
  float cellSize, cellHeight;
  int32_t tileSize;     // cells per tile side, without the border
  int32_t borderSize;   // cells of border on each side of a tile layer
  int32_t tilesX, tilesZ;
  float agentHeight, agentRadius, agentClimb;
  float maxSimplificationError;
  int32_t maxTiles;     // tile-cache and navigation-mesh tile slots (a power of two)
  int32_t maxPolysPerTile;
  int32_t maxObstacles;
};

inline uint32_t Fnv1a(const unsigned char* p, size_t n) {
  uint32_t h = 2166136261u;
  for (size_t i = 0; i < n; ++i) { h ^= p[i]; h *= 16777619u; }
  return h;
}

}  // namespace navfmt
