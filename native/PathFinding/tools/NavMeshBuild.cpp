// navmesh-build: turns an OBJ triangle mesh into the navigation data that LoadNavData reads.
//
//   navmesh-build [--cell-size 0.3] [--cell-height 0.2] [--agent-height 2] [--agent-radius 0.5]
//                 [--agent-climb 0.4] [--max-slope 45] [--tile-size 32] in.obj out.nav
//
// The OBJ is read in the library frame, y up; walkable faces wind counter-clockwise seen from above
// (their normals point up). "usemtl" names mark areas: ground (default), water, road, door, grass, jump.
// Tile-cache polygons carry no detail mesh: heights are exact on level ground (each layer is lifted onto
// it), within a cell height on slopes, and interpolated across a polygon that spans a crease (floor to
// ramp); smaller tiles make such polygons smaller.
// The output is written to a temporary file and renamed into place.
#include <cmath>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <fstream>
#include <iostream>
#include <sstream>
#include <string>
#include <vector>

#include "DetourAlloc.h"
#include "DetourStatus.h"
#include "DetourTileCacheBuilder.h"
#include "NavFormat.h"
#include "RawCompressor.h"
#include "Recast.h"

namespace {

struct Options {
  float cellSize = 0.3f, cellHeight = 0.2f;
  float agentHeight = 2.0f, agentRadius = 0.5f, agentClimb = 0.4f, maxSlope = 45.0f;
  int tileSize = 32;
  std::string input, output;
};

struct Mesh {
  std::vector<float> verts;
  std::vector<int> tris;
  std::vector<unsigned char> areas;  // per triangle, as stored in the layers
};

unsigned char AreaOf(const std::string& name) {
  if (name == "water") return 1;
  if (name == "road") return 2;
  if (name == "door") return 3;
  if (name == "grass") return 4;
  if (name == "jump") return 5;
  return DT_TILECACHE_WALKABLE_AREA;  // ground
}

bool ReadObj(const std::string& path, Mesh& mesh, std::string& error) {
  std::ifstream in(path);
  if (!in) { error = "cannot open " + path; return false; }
  std::string line;
  unsigned char area = DT_TILECACHE_WALKABLE_AREA;
  int lineNo = 0;
  while (std::getline(in, line)) {
    ++lineNo;
    std::istringstream ls(line);
    std::string tag;
    if (!(ls >> tag) || tag[0] == '#') continue;
    if (tag == "v") {
      float x, y, z;
      if (!(ls >> x >> y >> z) || !std::isfinite(x) || !std::isfinite(y) || !std::isfinite(z)) {
        error = "bad vertex on line " + std::to_string(lineNo);
        return false;
      }
      mesh.verts.insert(mesh.verts.end(), {x, y, z});
    } else if (tag == "usemtl") {
      std::string name;
      ls >> name;
      area = AreaOf(name);
    } else if (tag == "f") {
      std::vector<int> face;
      std::string item;
      const int nv = (int)mesh.verts.size() / 3;
      while (ls >> item) {
        int idx = std::atoi(item.c_str());  // "i", "i/t", "i/t/n", "i//n"
        if (idx < 0) idx = nv + idx; else idx -= 1;
        if (idx < 0 || idx >= nv) { error = "bad face index on line " + std::to_string(lineNo); return false; }
        face.push_back(idx);
      }
      for (size_t i = 2; i < face.size(); ++i) {
        mesh.tris.insert(mesh.tris.end(), {face[0], face[i - 1], face[i]});
        mesh.areas.push_back(area);
      }
    }
  }
  if (mesh.tris.empty()) { error = "no faces in " + path; return false; }
  return true;
}

int NextPow2(int v) {
  int p = 1;
  while (p < v) p <<= 1;
  return p;
}

void AppendBytes(std::vector<unsigned char>& out, const void* p, size_t n) {
  const unsigned char* b = (const unsigned char*)p;
  out.insert(out.end(), b, b + n);
}

// The surface height under (x, z) of the walkable triangle nearest to the height `near`, or NAN; `level`
// tells whether that triangle is horizontal.
float SurfaceAt(const Mesh& mesh, const std::vector<int>& tris, const unsigned char* areas, float x, float z, float near,
                bool& level) {
  float best = NAN, bestGap = 1e30f;
  level = false;
  for (size_t t = 0; t < tris.size() / 3; ++t) {
    if (areas && areas[t] == RC_NULL_AREA) continue;
    const float* a = &mesh.verts[(size_t)tris[t * 3] * 3];
    const float* b = &mesh.verts[(size_t)tris[t * 3 + 1] * 3];
    const float* c = &mesh.verts[(size_t)tris[t * 3 + 2] * 3];
    const float d = (b[2] - c[2]) * (a[0] - c[0]) + (c[0] - b[0]) * (a[2] - c[2]);
    if (std::fabs(d) < 1e-12f) continue;
    const float u = ((b[2] - c[2]) * (x - c[0]) + (c[0] - b[0]) * (z - c[2])) / d;
    const float v = ((c[2] - a[2]) * (x - c[0]) + (a[0] - c[0]) * (z - c[2])) / d;
    const float w = 1 - u - v;
    const float eps = -1e-4f;
    if (u < eps || v < eps || w < eps) continue;
    const float y = u * a[1] + v * b[1] + w * c[1];
    const float gap = std::fabs(y - near);
    if (gap < bestGap) {
      bestGap = gap;
      best = y;
      level = std::fabs(a[1] - b[1]) < 1e-4f && std::fabs(b[1] - c[1]) < 1e-4f;
    }
  }
  return best;
}

// How far the layer's cells on level ground (as the library places them: one cell lower than Recast's
// span tops) lie from the triangles under their centres, on average; 0 without level ground. Sloped
// cells are left out: their polygons' corners already take the higher neighbour.
float SurfaceCorrection(const Options& o, const Mesh& mesh, const std::vector<int>& tris, const unsigned char* areas,
                        const rcHeightfieldLayer& layer) {
  double sum = 0;
  int n = 0;
  for (int y = 0; y < layer.height; ++y)
    for (int x = 0; x < layer.width; ++x) {
      const unsigned char h = layer.heights[x + y * layer.width];
      if (h == 0xff) continue;
      const float placed = layer.bmin[1] + h * o.cellHeight - o.cellHeight;
      const float wx = layer.bmin[0] + (x + 0.5f) * o.cellSize, wz = layer.bmin[2] + (y + 0.5f) * o.cellSize;
      bool level = false;
      const float real = SurfaceAt(mesh, tris, areas, wx, wz, placed + o.cellHeight * 0.5f, level);
      if (!level || std::isnan(real) || std::fabs(real - placed) > o.cellHeight * 1.5f) continue;
      sum += real - placed;
      ++n;
    }
  return n > 0 ? (float)(sum / n) : 0.0f;
}

bool BuildTileLayers(const Options& o, const Mesh& mesh, const unsigned char* walkAreas, const float* bmin,
                     const float* bmax, int tx, int tz, int border, rcContext& ctx, RawCompressor& comp,
                     std::vector<std::vector<unsigned char>>& tiles) {
  const int side = o.tileSize + border * 2;
  const float tileWorld = o.tileSize * o.cellSize;
  float tmin[3] = {bmin[0] + tx * tileWorld - border * o.cellSize, bmin[1], bmin[2] + tz * tileWorld - border * o.cellSize};
  float tmax[3] = {bmin[0] + (tx + 1) * tileWorld + border * o.cellSize, bmax[1],
                   bmin[2] + (tz + 1) * tileWorld + border * o.cellSize};
  const int walkableHeight = (int)std::ceil(o.agentHeight / o.cellHeight);
  const int walkableClimb = (int)std::floor(o.agentClimb / o.cellHeight);
  const int walkableRadius = (int)std::ceil(o.agentRadius / o.cellSize);

  rcHeightfield* hf = rcAllocHeightfield();
  rcCompactHeightfield* chf = rcAllocCompactHeightfield();
  rcHeightfieldLayerSet* lset = rcAllocHeightfieldLayerSet();
  bool ok = hf && chf && lset && rcCreateHeightfield(&ctx, *hf, side, side, tmin, tmax, o.cellSize, o.cellHeight);
  // Only triangles whose bounds touch the tile are rasterised.
  std::vector<int> tris;
  std::vector<unsigned char> areas;
  if (ok) {
    for (size_t t = 0; t < mesh.areas.size(); ++t) {
      float lo[2] = {1e30f, 1e30f}, hi[2] = {-1e30f, -1e30f};
      for (int k = 0; k < 3; ++k) {
        const float* v = &mesh.verts[(size_t)mesh.tris[t * 3 + k] * 3];
        lo[0] = std::min(lo[0], v[0]); hi[0] = std::max(hi[0], v[0]);
        lo[1] = std::min(lo[1], v[2]); hi[1] = std::max(hi[1], v[2]);
      }
      if (hi[0] < tmin[0] || lo[0] > tmax[0] || hi[1] < tmin[2] || lo[1] > tmax[2]) continue;
      tris.insert(tris.end(), {mesh.tris[t * 3], mesh.tris[t * 3 + 1], mesh.tris[t * 3 + 2]});
      areas.push_back(walkAreas[t]);
    }
    ok = tris.empty() || rcRasterizeTriangles(&ctx, mesh.verts.data(), (int)mesh.verts.size() / 3, tris.data(),
                                              areas.data(), (int)areas.size(), *hf, walkableClimb);
  }
  if (ok) {
    rcFilterLowHangingWalkableObstacles(&ctx, walkableClimb, *hf);
    rcFilterLedgeSpans(&ctx, walkableHeight, walkableClimb, *hf);
    rcFilterWalkableLowHeightSpans(&ctx, walkableHeight, *hf);
    ok = rcBuildCompactHeightfield(&ctx, walkableHeight, walkableClimb, *hf, *chf) &&
         rcErodeWalkableArea(&ctx, walkableRadius, *chf) &&
         rcBuildHeightfieldLayers(&ctx, *chf, border, walkableHeight, *lset);
  }
  for (int i = 0; ok && i < lset->nlayers; ++i) {
    const rcHeightfieldLayer& layer = lset->layers[i];
    dtTileCacheLayerHeader header;
    std::memset(&header, 0, sizeof(header));
    header.magic = DT_TILECACHE_MAGIC;
    header.version = DT_TILECACHE_VERSION;
    header.tx = tx;
    header.ty = tz;
    header.tlayer = i;
    for (int k = 0; k < 3; ++k) { header.bmin[k] = layer.bmin[k]; header.bmax[k] = layer.bmax[k]; }
    // Recast keeps heights in whole cells; the layer's origin takes the mean distance to the real surface.
    const float lift = SurfaceCorrection(o, mesh, tris, areas.data(), layer);
    header.bmin[1] += lift;
    header.bmax[1] += lift;
    header.width = (unsigned char)layer.width;
    header.height = (unsigned char)layer.height;
    header.minx = (unsigned char)layer.minx;
    header.maxx = (unsigned char)layer.maxx;
    header.miny = (unsigned char)layer.miny;
    header.maxy = (unsigned char)layer.maxy;
    header.hmin = (unsigned short)layer.hmin;
    header.hmax = (unsigned short)layer.hmax;
    unsigned char* data = nullptr;
    int size = 0;
    if (dtStatusFailed(dtBuildTileCacheLayer(&comp, &header, layer.heights, layer.areas, layer.cons, &data, &size))) {
      ok = false;
      break;
    }
    tiles.emplace_back(data, data + size);
    dtFree(data);
  }
  rcFreeHeightfieldLayerSet(lset);
  rcFreeCompactHeightfield(chf);
  rcFreeHeightField(hf);
  return ok;
}

bool ParseArgs(int argc, char** argv, Options& o) {
  std::vector<std::string> rest;
  for (int i = 1; i < argc; ++i) {
    std::string a = argv[i];
    auto num = [&](float& v) {
      if (i + 1 >= argc) return false;
      v = std::strtof(argv[++i], nullptr);
      return std::isfinite(v) && v > 0;
    };
    float f = 0;
    if (a == "--cell-size") { if (!num(o.cellSize)) return false; }
    else if (a == "--cell-height") { if (!num(o.cellHeight)) return false; }
    else if (a == "--agent-height") { if (!num(o.agentHeight)) return false; }
    else if (a == "--agent-radius") { if (!num(o.agentRadius)) return false; }
    else if (a == "--agent-climb") { if (!num(o.agentClimb)) return false; }
    else if (a == "--max-slope") { if (!num(o.maxSlope)) return false; }
    else if (a == "--tile-size") { if (!num(f)) return false; o.tileSize = (int)f; }
    else if (a.rfind("--", 0) == 0) return false;
    else rest.push_back(a);
  }
  if (rest.size() != 2 || o.tileSize < 8) return false;
  o.input = rest[0];
  o.output = rest[1];
  return true;
}

}  // namespace

int main(int argc, char** argv) {
  Options o;
  if (!ParseArgs(argc, argv, o)) {
    std::fprintf(stderr, "usage: navmesh-build [--cell-size f] [--cell-height f] [--agent-height f] "
                         "[--agent-radius f] [--agent-climb f] [--max-slope deg] [--tile-size n] in.obj out.nav\n");
    return 2;
  }
  Mesh mesh;
  std::string error;
  if (!ReadObj(o.input, mesh, error)) { std::fprintf(stderr, "navmesh-build: %s\n", error.c_str()); return 1; }

  const int nverts = (int)mesh.verts.size() / 3;
  const int ntris = (int)mesh.areas.size();
  float bmin[3], bmax[3];
  rcCalcBounds(mesh.verts.data(), nverts, bmin, bmax);
  const int border = (int)std::ceil(o.agentRadius / o.cellSize) + 3;
  if (o.tileSize + 2 * border > 255) { std::fprintf(stderr, "navmesh-build: tile size too large\n"); return 2; }

  rcContext ctx(false);
  std::vector<unsigned char> walk((size_t)ntris, 0);
  rcMarkWalkableTriangles(&ctx, o.maxSlope, mesh.verts.data(), nverts, mesh.tris.data(), ntris, walk.data());
  for (int i = 0; i < ntris; ++i) if (walk[(size_t)i]) walk[(size_t)i] = mesh.areas[(size_t)i];

  int gw = 0, gh = 0;
  rcCalcGridSize(bmin, bmax, o.cellSize, &gw, &gh);
  const int tilesX = (gw + o.tileSize - 1) / o.tileSize;
  const int tilesZ = (gh + o.tileSize - 1) / o.tileSize;
  if ((long long)tilesX * tilesZ > navfmt::kMaxTiles / 4) { std::fprintf(stderr, "navmesh-build: mesh too large\n"); return 1; }

  RawCompressor comp;
  std::vector<std::vector<unsigned char>> tiles;
  for (int tz = 0; tz < tilesZ; ++tz)
    for (int tx = 0; tx < tilesX; ++tx)
      if (!BuildTileLayers(o, mesh, walk.data(), bmin, bmax, tx, tz, border, ctx, comp, tiles)) {
        std::fprintf(stderr, "navmesh-build: building tile %d,%d failed\n", tx, tz);
        return 1;
      }

  navfmt::NavFileParams p;
  std::memset(&p, 0, sizeof(p));
  for (int k = 0; k < 3; ++k) p.orig[k] = bmin[k];
  p.cellSize = o.cellSize;
  p.cellHeight = o.cellHeight;
  p.tileSize = o.tileSize;
  p.borderSize = border;
  p.tilesX = tilesX;
  p.tilesZ = tilesZ;
  p.agentHeight = o.agentHeight;
  p.agentRadius = o.agentRadius;
  p.agentClimb = o.agentClimb;
  // Below one cell: a region one cell wide at a tile's edge keeps its outline instead of collapsing.
  p.maxSimplificationError = 0.5f;
  // Room for a few layers per tile; polygon ids get the bits the tile ids leave over.
  p.maxTiles = NextPow2(std::max(1, tilesX * tilesZ * 4));
  int tileBits = 0;
  while ((1 << tileBits) < p.maxTiles) ++tileBits;
  p.maxPolysPerTile = 1 << std::min(16, 22 - tileBits);
  p.maxObstacles = 128;
  if ((int)tiles.size() > p.maxTiles) { std::fprintf(stderr, "navmesh-build: too many layers\n"); return 1; }

  std::vector<unsigned char> out(navfmt::kHeaderSize, 0);
  AppendBytes(out, &p, sizeof(p));
  const int32_t count = (int32_t)tiles.size();
  AppendBytes(out, &count, sizeof(count));
  for (const auto& t : tiles) {
    const int32_t size = (int32_t)t.size();
    AppendBytes(out, &size, sizeof(size));
    AppendBytes(out, t.data(), t.size());
  }
  navfmt::FileHeader header{navfmt::kMagic, navfmt::kVersion, (uint32_t)out.size(),
                            navfmt::Fnv1a(out.data() + navfmt::kHeaderSize, out.size() - navfmt::kHeaderSize)};
  std::memcpy(out.data(), &header, sizeof(header));

  const std::string temp = o.output + ".tmp";
  {
    std::ofstream f(temp, std::ios::binary | std::ios::trunc);
    f.write((const char*)out.data(), (std::streamsize)out.size());
    if (!f) { std::fprintf(stderr, "navmesh-build: cannot write %s\n", temp.c_str()); std::remove(temp.c_str()); return 1; }
  }
  if (std::rename(temp.c_str(), o.output.c_str()) != 0) {
    std::fprintf(stderr, "navmesh-build: cannot rename into %s\n", o.output.c_str());
    std::remove(temp.c_str());
    return 1;
  }
  std::printf("navmesh-build: %d x %d tiles, %d layers, %zu bytes\n", tilesX, tilesZ, count, out.size());
  return 0;
}
