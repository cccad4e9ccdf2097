// The navigation library "PathFinding": fifteen C functions over Detour (mesh and queries) and
// DetourTileCache (dynamic obstacles). One mesh is loaded at a time, process-wide.
//
// Conventions of this library (the caller's wrapper relies on them):
// - Points are three floats in the library frame (the wrapper mirrors x on the way in and out).
// - A boolean result is an int, non-zero for true.
// - Buffers returned through an out pointer are malloc'ed here and must be given back with ClearIntPtr.
// - Every query answers its failure result (false, 0, no buffer) when no mesh is loaded or a coordinate
//   is not finite or absurdly large; it never touches memory it was not given.
// - Polygon flags select what a query may use (Detour's include flags); polygons flagged
//   SAMPLE_POLYFLAGS_DISABLED (16) are never used.
#include <cmath>
#include <cstdlib>
#include <cstring>
#include <mutex>
#include <new>
#include <string>

#include "DetourAlloc.h"
#include "DetourCommon.h"
#include "DetourNavMesh.h"
#include "DetourNavMeshBuilder.h"
#include "DetourNavMeshQuery.h"
#include "DetourTileCache.h"
#include "DetourTileCacheBuilder.h"
#include "NavFormat.h"
#include "PathFinding.h"
#include "RawCompressor.h"

#define PF_EXPORT extern "C" __attribute__((visibility("default")))

namespace {

typedef PathFindingDebugCallback DebugCallback;

// Area ids stored in the mesh data and the polygon flags they give (the logic's SamplePolyFlags).
enum : unsigned short { kFlagWalk = 1, kFlagSwim = 2, kFlagDoor = 4, kFlagJump = 8, kFlagDisabled = 16 };
enum : unsigned char { kAreaWater = 1, kAreaRoad = 2, kAreaDoor = 3, kAreaGrass = 4, kAreaJump = 5 };

constexpr int kMaxPathPolys = 2048;
constexpr int kMaxCorners = 512;
constexpr int kQueryNodes = 4096;
constexpr float kMaxCoord = 1.0e6f;   // beyond this a coordinate is refused as garbage
constexpr float kMaxExtent = 1.0e4f;

struct AreaToFlags final : public dtTileCacheMeshProcess {
  void process(dtNavMeshCreateParams* params, unsigned char* polyAreas, unsigned short* polyFlags) override {
    // Rasterised spans end at the cell boundary above the surface (Recast rounds span tops up), so the
    // layer's polygons stand one cell height over the ground; move the tile down by that cell.
    params->bmin[1] -= params->ch;
    params->bmax[1] -= params->ch;
    for (int i = 0; i < params->polyCount; ++i) {
      switch (polyAreas[i]) {
        case DT_TILECACHE_WALKABLE_AREA: polyAreas[i] = 0; polyFlags[i] = kFlagWalk; break;  // ground
        case kAreaWater: polyFlags[i] = kFlagSwim; break;
        case kAreaRoad: polyFlags[i] = kFlagWalk; break;
        case kAreaDoor: polyFlags[i] = kFlagWalk | kFlagDoor; break;
        case kAreaGrass: polyFlags[i] = kFlagWalk; break;
        case kAreaJump: polyFlags[i] = kFlagJump; break;
        default: polyFlags[i] = kFlagWalk; break;
      }
    }
  }
};

// What a dynamic obstacle covers, kept here in the library frame for IsPosInBlock.
struct Shape {
  bool used = false;
  unsigned int ref = 0;
  bool cylinder = true;
  float pos[3] = {0, 0, 0};   // cylinder: bottom centre; box: centre
  float radius = 0, height = 0;
  float half[3] = {0, 0, 0};
  float cosR = 1, sinR = 0;   // box rotation in the library frame
};

struct State {
  std::recursive_mutex lock;
  DebugCallback callback = nullptr;
  dtTileCacheAlloc alloc;
  RawCompressor compressor;
  AreaToFlags meshProcess;
  dtTileCache* cache = nullptr;
  dtNavMesh* mesh = nullptr;
  dtNavMeshQuery* query = nullptr;
  // Half-extents of the box in which a point looks for its polygon (x, y, z).
  float pickExtents[3] = {2.0f, 4.0f, 2.0f};
  Shape shapes[navfmt::kMaxObstacles];
  int maxObstacles = 0;
  // What the mesh builder eroded walls by: the agent radius in whole cells. Obstacles are marked into
  // the already eroded layers, so they are widened by the same amount.
  float obstaclePad = 0;
};

State& S() {
  static State* s = new State();  // never destroyed: callers may still query during process exit
  return *s;
}

void ReportError(const std::string& text) {
  DebugCallback cb = S().callback;
  if (cb) cb(text.c_str());
}

bool Finite(float v) { return std::isfinite(v) && std::fabs(v) <= kMaxCoord; }
bool FinitePoint(const float* p) { return p && Finite(p[0]) && Finite(p[1]) && Finite(p[2]); }

void MakeFilter(dtQueryFilter& filter, int flags) {
  filter.setIncludeFlags((unsigned short)(flags & 0xffff));
  filter.setExcludeFlags(kFlagDisabled);
}

void DropMesh(State& s) {
  dtFreeNavMeshQuery(s.query);
  dtFreeTileCache(s.cache);
  dtFreeNavMesh(s.mesh);
  s.query = nullptr;
  s.cache = nullptr;
  s.mesh = nullptr;
  for (auto& sh : s.shapes) sh = Shape();
  s.maxObstacles = 0;
  s.obstaclePad = 0;
}

template <typename T>
bool ReadAt(const unsigned char* data, uint32_t length, uint32_t& at, T& out) {
  if (at > length || length - at < sizeof(T)) return false;
  std::memcpy(&out, data + at, sizeof(T));
  at += (uint32_t)sizeof(T);
  return true;
}

bool ParamsSane(const navfmt::NavFileParams& p, std::string& why) {
  for (float v : {p.orig[0], p.orig[1], p.orig[2]}) if (!Finite(v)) { why = "origin"; return false; }
  if (!(p.cellSize > 0.001f && p.cellSize < 100.f && p.cellHeight > 0.001f && p.cellHeight < 100.f)) {
    why = "cell size"; return false;
  }
  if (p.tileSize < 8 || p.tileSize > 255 || p.borderSize < 0 || p.borderSize > 255 || p.tileSize + 2 * p.borderSize > 255) {
    why = "tile size"; return false;
  }
  if (p.tilesX < 1 || p.tilesZ < 1 || (long long)p.tilesX * p.tilesZ > navfmt::kMaxTiles) { why = "tile grid"; return false; }
  if (p.maxTiles < 1 || p.maxTiles > navfmt::kMaxTiles || (p.maxTiles & (p.maxTiles - 1)) != 0) { why = "tile slots"; return false; }
  if (p.maxPolysPerTile < 1 || p.maxPolysPerTile > (1 << 20)) { why = "polygon slots"; return false; }
  if (p.maxObstacles < 1 || p.maxObstacles > navfmt::kMaxObstacles) { why = "obstacle slots"; return false; }
  for (float v : {p.agentHeight, p.agentRadius, p.agentClimb, p.maxSimplificationError})
    if (!(std::isfinite(v) && v >= 0 && v < 1000.f)) { why = "agent"; return false; }
  return true;
}

bool LayerSane(const unsigned char* tile, int size, const navfmt::NavFileParams& p) {
  const int headerSize = dtAlign4(sizeof(dtTileCacheLayerHeader));
  if (size < headerSize) return false;
  dtTileCacheLayerHeader h;
  std::memcpy(&h, tile, sizeof(h));
  if (h.magic != DT_TILECACHE_MAGIC || h.version != DT_TILECACHE_VERSION) return false;
  if (h.tx < 0 || h.tx >= p.tilesX || h.ty < 0 || h.ty >= p.tilesZ || h.tlayer < 0 || h.tlayer > 255) return false;
  // Layers come without their border: one tile's cells.
  if (h.width != p.tileSize || h.height != p.tileSize) return false;
  if (h.minx > h.maxx || h.maxx >= h.width || h.miny > h.maxy || h.maxy >= h.height || h.hmin > h.hmax) return false;
  for (int i = 0; i < 3; ++i)
    if (!Finite(h.bmin[i]) || !Finite(h.bmax[i]) || h.bmin[i] > h.bmax[i]) return false;
  const int cells = (int)h.width * h.height;
  if (size != headerSize + cells * 3) return false;
  // Only the area ids the tool writes: the builder trusts them (an unknown id can crash it).
  const unsigned char* areas = tile + headerSize + cells;
  for (int i = 0; i < cells; ++i) {
    const unsigned char a = areas[i];
    if (a != DT_TILECACHE_NULL_AREA && a != DT_TILECACHE_WALKABLE_AREA && (a < kAreaWater || a > kAreaJump)) return false;
  }
  // Connections as the layer builder makes them (the contour and mesh builders follow them blindly):
  // low bits link walkable cells to walkable neighbours inside the layer, high bits mark portals
  // across the layer's edge, and an empty cell has neither.
  static const int dx[4] = {-1, 0, 1, 0};
  static const int dy[4] = {0, 1, 0, -1};
  const unsigned char* cons = areas + cells;
  for (int y = 0; y < h.height; ++y) {
    for (int x = 0; x < h.width; ++x) {
      const int i = x + y * h.width;
      const unsigned char c = cons[i];
      if (areas[i] == DT_TILECACHE_NULL_AREA) {
        if (c != 0) return false;
        continue;
      }
      for (int d = 0; d < 4; ++d) {
        const int nx = x + dx[d], ny = y + dy[d];
        const bool inside = nx >= 0 && nx < h.width && ny >= 0 && ny < h.height;
        if ((c & (1 << d)) && (!inside || areas[nx + ny * h.width] == DT_TILECACHE_NULL_AREA)) return false;
        if ((c & (1 << (d + 4))) && inside) return false;
      }
    }
  }
  return true;
}

bool Load(State& s, const unsigned char* data) {
  navfmt::FileHeader header;
  std::memcpy(&header, data, sizeof(header));
  if (header.magic != navfmt::kMagic) { ReportError("PathFinding: not navigation data (bad magic)"); return false; }
  if (header.version != navfmt::kVersion) {
    ReportError("PathFinding: unsupported navigation data version " + std::to_string(header.version));
    return false;
  }
  if (header.length < navfmt::kHeaderSize + sizeof(navfmt::NavFileParams) + 4 || header.length > navfmt::kMaxLength) {
    ReportError("PathFinding: navigation data length " + std::to_string(header.length) + " out of range");
    return false;
  }
  const uint32_t length = header.length;
  if (navfmt::Fnv1a(data + navfmt::kHeaderSize, length - navfmt::kHeaderSize) != header.checksum) {
    ReportError("PathFinding: navigation data checksum mismatch");
    return false;
  }

  uint32_t at = navfmt::kHeaderSize;
  navfmt::NavFileParams p;
  int32_t tileCount = 0;
  std::string why;
  if (!ReadAt(data, length, at, p) || !ParamsSane(p, why)) {
    ReportError("PathFinding: navigation data has bad parameters (" + why + ")");
    return false;
  }
  if (!ReadAt(data, length, at, tileCount) || tileCount < 0 || tileCount > p.maxTiles) {
    ReportError("PathFinding: navigation data has a bad tile count");
    return false;
  }

  dtTileCacheParams tcp;
  std::memset(&tcp, 0, sizeof(tcp));
  dtVcopy(tcp.orig, p.orig);
  tcp.cs = p.cellSize;
  tcp.ch = p.cellHeight;
  tcp.width = p.tileSize;
  tcp.height = p.tileSize;
  tcp.walkableHeight = p.agentHeight;
  tcp.walkableRadius = p.agentRadius;
  tcp.walkableClimb = p.agentClimb;
  tcp.maxSimplificationError = p.maxSimplificationError;
  tcp.maxTiles = p.maxTiles;
  tcp.maxObstacles = p.maxObstacles;

  dtNavMeshParams nmp;
  std::memset(&nmp, 0, sizeof(nmp));
  dtVcopy(nmp.orig, p.orig);
  nmp.tileWidth = p.tileSize * p.cellSize;
  nmp.tileHeight = p.tileSize * p.cellSize;
  nmp.maxTiles = p.maxTiles;
  nmp.maxPolys = p.maxPolysPerTile;

  dtTileCache* cache = dtAllocTileCache();
  dtNavMesh* mesh = dtAllocNavMesh();
  dtNavMeshQuery* query = dtAllocNavMeshQuery();
  auto fail = [&](const std::string& text) {
    dtFreeNavMeshQuery(query);
    dtFreeTileCache(cache);
    dtFreeNavMesh(mesh);
    ReportError(text);
    return false;
  };
  if (!cache || !mesh || !query) return fail("PathFinding: out of memory");
  if (dtStatusFailed(cache->init(&tcp, &s.alloc, &s.compressor, &s.meshProcess)))
    return fail("PathFinding: tile cache rejected the parameters");
  if (dtStatusFailed(mesh->init(&nmp))) return fail("PathFinding: navigation mesh rejected the parameters");

  for (int i = 0; i < tileCount; ++i) {
    int32_t size = 0;
    if (!ReadAt(data, length, at, size) || size <= 0 || (uint32_t)size > length - at)
      return fail("PathFinding: tile " + std::to_string(i) + " overruns the navigation data");
    if (!LayerSane(data + at, size, p)) return fail("PathFinding: tile " + std::to_string(i) + " is malformed");
    // The cache owns and frees its copy (dtFree).
    unsigned char* copy = (unsigned char*)dtAlloc(size, DT_ALLOC_PERM);
    if (!copy) return fail("PathFinding: out of memory");
    std::memcpy(copy, data + at, (size_t)size);
    at += (uint32_t)size;
    dtCompressedTileRef ref = 0;
    if (dtStatusFailed(cache->addTile(copy, size, DT_COMPRESSEDTILE_FREE_DATA, &ref))) {
      dtFree(copy);
      return fail("PathFinding: tile " + std::to_string(i) + " was refused (duplicate or no slot)");
    }
    if (dtStatusFailed(cache->buildNavMeshTile(ref, mesh)))
      return fail("PathFinding: tile " + std::to_string(i) + " could not be built");
  }
  if (at != length) return fail("PathFinding: navigation data has trailing bytes");
  if (dtStatusFailed(query->init(mesh, kQueryNodes))) return fail("PathFinding: query set-up failed");

  DropMesh(s);
  s.cache = cache;
  s.mesh = mesh;
  s.query = query;
  s.maxObstacles = p.maxObstacles;
  s.obstaclePad = std::ceil(p.agentRadius / p.cellSize) * p.cellSize;
  return true;
}

// Nearest polygon around p within the pick extents, passing the filter.
dtPolyRef Nearest(State& s, const float* p, const dtQueryFilter& filter, float* nearest, bool* over = nullptr) {
  dtPolyRef ref = 0;
  bool isOver = false;
  float pt[3] = {p[0], p[1], p[2]};
  if (dtStatusFailed(s.query->findNearestPoly(p, s.pickExtents, &filter, &ref, pt, &isOver))) return 0;
  if (nearest) dtVcopy(nearest, pt);
  if (over) *over = isOver;
  return ref;
}

float* NewBuffer(int floats) { return (float*)std::malloc(sizeof(float) * (size_t)floats); }

bool InShape(const Shape& sh, const float* p) {
  if (sh.cylinder) {
    const float dx = p[0] - sh.pos[0], dz = p[2] - sh.pos[2];
    return dx * dx + dz * dz <= sh.radius * sh.radius && p[1] >= sh.pos[1] && p[1] <= sh.pos[1] + sh.height;
  }
  const float dx = p[0] - sh.pos[0], dz = p[2] - sh.pos[2];
  // Into the box's own axes; Detour turns a box's local z axis to (sin, cos) in x/z.
  const float lx = dx * sh.cosR - dz * sh.sinR;
  const float lz = dx * sh.sinR + dz * sh.cosR;
  return std::fabs(lx) <= sh.half[0] && std::fabs(p[1] - sh.pos[1]) <= sh.half[1] && std::fabs(lz) <= sh.half[2];
}

Shape* FreeShape(State& s) {
  for (int i = 0; i < s.maxObstacles; ++i)
    if (!s.shapes[i].used) return &s.shapes[i];
  return nullptr;
}

}  // namespace

PF_EXPORT int RegisterDebugCallback(DebugCallback callback) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  s.callback = callback;
  return callback != nullptr;
}

// Reads the 16-byte header first; only a valid header's length decides how far the rest is read.
PF_EXPORT int LoadNavData(const unsigned char* data) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!data) { ReportError("PathFinding: no navigation data"); return 0; }
  try {
    return Load(s, data) ? 1 : 0;
  } catch (const std::bad_alloc&) {
    ReportError("PathFinding: out of memory");
    return 0;
  }
}

PF_EXPORT void UnLoadNavData() {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  DropMesh(s);
}

// isOpenRoad: when the end cannot be reached, true gives the path to the reachable point nearest the
// end, false gives no path. A path ending on the end point's own polygon is complete either way.
PF_EXPORT int FindNavPath(const float* start, const float* end, int flags, float** outPath, int* outLength,
                          int isOpenRoad) {
  if (outPath) *outPath = nullptr;
  if (outLength) *outLength = 0;
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.query || !outPath || !outLength || !FinitePoint(start) || !FinitePoint(end)) return 0;
  dtQueryFilter filter;
  MakeFilter(filter, flags);
  float startPt[3], endPt[3];
  const dtPolyRef startRef = Nearest(s, start, filter, startPt);
  if (!startRef) return 0;
  const dtPolyRef endRef = Nearest(s, end, filter, endPt);
  if (!endRef && !isOpenRoad) return 0;
  if (!endRef) dtVcopy(endPt, end);

  static thread_local dtPolyRef polys[kMaxPathPolys];
  int npolys = 0;
  const dtStatus st = s.query->findPath(startRef, endRef ? endRef : startRef, startPt, endPt, &filter, polys,
                                        &npolys, kMaxPathPolys);
  if (dtStatusFailed(st) || npolys <= 0) return 0;
  const bool reached = endRef && polys[npolys - 1] == endRef;
  if (!reached) {
    if (!isOpenRoad) return 0;
    if (endRef) {
      // findPath already stopped at the polygon nearest the end; aim at its point nearest the end.
      s.query->closestPointOnPoly(polys[npolys - 1], end, endPt, nullptr);
    } else {
      // The end is off the mesh: search again towards the start polygon's region, nearest to the end.
      float target[3] = {end[0], end[1], end[2]};
      dtPolyRef best = startRef;
      float bestPt[3];
      dtVcopy(bestPt, startPt);
      float bestDist = dtVdist2DSqr(startPt, target);
      float radius = s.pickExtents[0] * 8;
      static thread_local dtPolyRef found[256];
      int nfound = 0;
      float centre[3];
      dtVcopy(centre, target);
      float ext[3] = {radius, s.pickExtents[1] * 8, radius};
      if (dtStatusSucceed(s.query->queryPolygons(centre, ext, &filter, found, &nfound, 256))) {
        for (int i = 0; i < nfound; ++i) {
          float pt[3];
          if (dtStatusFailed(s.query->closestPointOnPoly(found[i], target, pt, nullptr))) continue;
          const float d = dtVdist2DSqr(pt, target);
          if (d < bestDist) { bestDist = d; best = found[i]; dtVcopy(bestPt, pt); }
        }
      }
      const dtStatus st2 = s.query->findPath(startRef, best, startPt, bestPt, &filter, polys, &npolys, kMaxPathPolys);
      if (dtStatusFailed(st2) || npolys <= 0) return 0;
      s.query->closestPointOnPoly(polys[npolys - 1], target, endPt, nullptr);
    }
  }

  static thread_local float corners[kMaxCorners * 3];
  int ncorners = 0;
  if (dtStatusFailed(s.query->findStraightPath(startPt, endPt, polys, npolys, corners, nullptr, nullptr, &ncorners,
                                                kMaxCorners)))
    return 0;
  float* out = NewBuffer(ncorners * 3 > 0 ? ncorners * 3 : 1);
  if (!out) return 0;
  std::memcpy(out, corners, sizeof(float) * 3 * (size_t)ncorners);
  *outPath = out;
  *outLength = ncorners * 3;
  return 1;
}

// True when the ray along the surface meets a wall (or the mesh edge) before the end: the hit point on
// the surface and the wall's normal (horizontal) are returned. False when it reaches the end, or fails.
PF_EXPORT int Raycast(const float* start, const float* end, int flags, float** outHit, float** outNormal) {
  if (outHit) *outHit = nullptr;
  if (outNormal) *outNormal = nullptr;
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.query || !outHit || !outNormal || !FinitePoint(start) || !FinitePoint(end)) return 0;
  dtQueryFilter filter;
  MakeFilter(filter, flags);
  float startPt[3];
  const dtPolyRef startRef = Nearest(s, start, filter, startPt);
  if (!startRef) return 0;
  float t = 0, normal[3] = {0, 0, 0};
  static thread_local dtPolyRef visited[kMaxPathPolys];
  int nvisited = 0;
  if (dtStatusFailed(s.query->raycast(startRef, startPt, end, &filter, &t, normal, visited, &nvisited, kMaxPathPolys)))
    return 0;
  if (t > 1.0f) return 0;  // FLT_MAX: the end was reached
  float hit[3];
  dtVlerp(hit, startPt, end, t);
  if (nvisited > 0) {
    float h = 0;
    if (dtStatusSucceed(s.query->getPolyHeight(visited[nvisited - 1], hit, &h))) hit[1] = h;
  }
  float* h = NewBuffer(3);
  float* n = NewBuffer(3);
  if (!h || !n) { std::free(h); std::free(n); return 0; }
  dtVcopy(h, hit);
  dtVcopy(n, normal);
  *outHit = h;
  *outNormal = n;
  return 1;
}

// True when the point lies inside the volume of a dynamic obstacle.
PF_EXPORT int IsPosInBlock(const float* pos) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.cache || !FinitePoint(pos)) return 0;
  for (int i = 0; i < s.maxObstacles; ++i)
    if (s.shapes[i].used && InShape(s.shapes[i], pos)) return 1;
  return 0;
}

PF_EXPORT void ClearIntPtr(void* buffer) { std::free(buffer); }

// isAbsolute false: walkable when a usable polygon lies within the pick extents of the point.
// isAbsolute true: the point must also stand over that polygon (x/z inside it) within half a metre
// of its surface.
PF_EXPORT int IsWalkable(const float* pos, int flags, int isAbsolute) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.query || !FinitePoint(pos)) return 0;
  dtQueryFilter filter;
  MakeFilter(filter, flags);
  float pt[3];
  bool over = false;
  const dtPolyRef ref = Nearest(s, pos, filter, pt, &over);
  if (!ref) return 0;
  if (!isAbsolute) return 1;
  return over && std::fabs(pt[1] - pos[1]) <= 0.5f;
}

// The nearest usable polygon to the box spanned by start and end (widened by the pick extents), and
// the point on it nearest the box centre.
PF_EXPORT void FindNearestPoly(const float* start, const float* end, int flags, int* nearRef, float** outPoint) {
  if (nearRef) *nearRef = 0;
  if (outPoint) *outPoint = nullptr;
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.query || !nearRef || !outPoint || !FinitePoint(start) || !FinitePoint(end)) return;
  dtQueryFilter filter;
  MakeFilter(filter, flags);
  float centre[3], ext[3];
  for (int i = 0; i < 3; ++i) {
    centre[i] = (start[i] + end[i]) * 0.5f;
    ext[i] = std::fabs(end[i] - start[i]) * 0.5f + s.pickExtents[i];
  }
  dtPolyRef ref = 0;
  float pt[3];
  if (dtStatusFailed(s.query->findNearestPoly(centre, ext, &filter, &ref, pt)) || !ref) return;
  float* out = NewBuffer(3);
  if (!out) return;
  dtVcopy(out, pt);
  *nearRef = (int)ref;
  *outPoint = out;
}

// The surface height at the point's nearest usable polygon within the pick extents; 0 without one.
PF_EXPORT float GetPolyHeight(const float* pos, int flags) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.query || !FinitePoint(pos)) return 0;
  dtQueryFilter filter;
  MakeFilter(filter, flags);
  float pt[3];
  if (!Nearest(s, pos, filter, pt)) return 0;
  return pt[1];
}

// Half-extents (x, y, z) of the box in which a point looks for its polygon; default (2, 4, 2).
// Returns 1 when taken, 0 when refused (not positive or not finite).
PF_EXPORT float SetPolyPickExtern(float x, float y, float z) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  for (float v : {x, y, z})
    if (!(std::isfinite(v) && v > 0 && v <= kMaxExtent)) return 0;
  s.pickExtents[0] = x;
  s.pickExtents[1] = y;
  s.pickExtents[2] = z;
  return 1;
}

// Obstacles take effect at the next UpdateObstacle. References are non-zero; 0 means refused. Like walls,
// an obstacle keeps the agent radius clear around it: the mesh loses its shape widened by that radius
// (whole cells), while IsPosInBlock answers for the shape itself.
PF_EXPORT int AddCylinderObstacle(const float* pos, float radius, float height) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.cache || !FinitePoint(pos) || !(radius > 0 && radius < kMaxExtent) || !(height > 0 && height < kMaxExtent))
    return 0;
  Shape* sh = FreeShape(s);
  if (!sh) return 0;
  dtObstacleRef ref = 0;
  if (dtStatusFailed(s.cache->addObstacle(pos, radius + s.obstaclePad, height, &ref)) || !ref) return 0;
  *sh = Shape();
  sh->used = true;
  sh->ref = ref;
  sh->cylinder = true;
  dtVcopy(sh->pos, pos);
  sh->radius = radius;
  sh->height = height;
  return (int)ref;
}

// yRot is the box's turn about the up axis in degrees, as the engine measures it (clockwise seen
// from above). The library frame is the engine's mirrored in x, so the turn is reversed here.
PF_EXPORT int AddBoxObstacle(const float* centre, const float* halfExtents, float yRot) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.cache || !FinitePoint(centre) || !halfExtents || !std::isfinite(yRot) || std::fabs(yRot) > kMaxCoord) return 0;
  for (int i = 0; i < 3; ++i)
    if (!(halfExtents[i] > 0 && halfExtents[i] < kMaxExtent)) return 0;
  Shape* sh = FreeShape(s);
  if (!sh) return 0;
  const float radians = -yRot * (float)M_PI / 180.0f;
  dtObstacleRef ref = 0;
  const float padded[3] = {halfExtents[0] + s.obstaclePad, halfExtents[1], halfExtents[2] + s.obstaclePad};
  if (dtStatusFailed(s.cache->addBoxObstacle(centre, padded, radians, &ref)) || !ref) return 0;
  *sh = Shape();
  sh->used = true;
  sh->ref = ref;
  sh->cylinder = false;
  dtVcopy(sh->pos, centre);
  dtVcopy(sh->half, halfExtents);
  sh->cosR = std::cos(radians);
  sh->sinR = std::sin(radians);
  return (int)ref;
}

PF_EXPORT int RemoveObstacle(int obstacleRef) {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.cache || obstacleRef == 0) return 0;
  const dtObstacleRef ref = (dtObstacleRef)obstacleRef;
  Shape* sh = nullptr;
  for (int i = 0; i < s.maxObstacles; ++i)
    if (s.shapes[i].used && s.shapes[i].ref == ref) { sh = &s.shapes[i]; break; }
  if (!sh) return 0;
  if (dtStatusFailed(s.cache->removeObstacle(ref))) return 0;
  *sh = Shape();
  return 1;
}

// Applies every pending obstacle change to the mesh before returning, so the next query sees it.
PF_EXPORT void UpdateObstacle() {
  State& s = S();
  std::lock_guard<std::recursive_mutex> g(s.lock);
  if (!s.cache || !s.mesh) return;
  for (int i = 0; i < 1024; ++i) {
    bool upToDate = false;
    if (dtStatusFailed(s.cache->update(0, s.mesh, &upToDate)) || upToDate) break;
  }
}
