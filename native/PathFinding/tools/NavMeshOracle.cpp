// navmesh-oracle: Detour's own answer for surface heights, as the reference for the library's.
//
//   navmesh-oracle [--cell-size 0.3] [--cell-height 0.2] [--agent-height 2] [--agent-radius 0.5]
//                  [--agent-climb 0.4] [--max-slope 45] in.obj  < points
//
// Builds the OBJ (library frame, y up) with Recast's single-mesh pipeline, detail mesh included, into a
// Detour navigation mesh, then answers one line per input line "x y z": the nearest point on the
// nearest polygon's surface (findNearestPoly within 2, 4, 2) as "x y z", or "none".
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
#include "DetourNavMesh.h"
#include "DetourNavMeshBuilder.h"
#include "DetourNavMeshQuery.h"
#include "Recast.h"

namespace {

struct Options {
  float cellSize = 0.3f, cellHeight = 0.2f;
  float agentHeight = 2.0f, agentRadius = 0.5f, agentClimb = 0.4f, maxSlope = 45.0f;
  std::string input;
};

bool ReadObj(const std::string& path, std::vector<float>& verts, std::vector<int>& tris) {
  std::ifstream in(path);
  if (!in) return false;
  std::string line;
  while (std::getline(in, line)) {
    std::istringstream ls(line);
    std::string tag;
    if (!(ls >> tag)) continue;
    if (tag == "v") {
      float x, y, z;
      if (!(ls >> x >> y >> z)) return false;
      verts.insert(verts.end(), {x, y, z});
    } else if (tag == "f") {
      std::vector<int> face;
      std::string item;
      while (ls >> item) face.push_back(std::atoi(item.c_str()) - 1);
      for (size_t i = 2; i < face.size(); ++i) tris.insert(tris.end(), {face[0], face[i - 1], face[i]});
    }
  }
  return !tris.empty();
}

}  // namespace

int main(int argc, char** argv) {
  Options o;
  for (int i = 1; i < argc; ++i) {
    std::string a = argv[i];
    auto num = [&](float& v) { if (i + 1 < argc) v = std::strtof(argv[++i], nullptr); };
    if (a == "--cell-size") num(o.cellSize);
    else if (a == "--cell-height") num(o.cellHeight);
    else if (a == "--agent-height") num(o.agentHeight);
    else if (a == "--agent-radius") num(o.agentRadius);
    else if (a == "--agent-climb") num(o.agentClimb);
    else if (a == "--max-slope") num(o.maxSlope);
    else if (a == "--tile-size") { if (i + 1 < argc) ++i; }  // the oracle builds one mesh
    else o.input = a;
  }
  std::vector<float> verts;
  std::vector<int> tris;
  if (o.input.empty() || !ReadObj(o.input, verts, tris)) { std::fprintf(stderr, "navmesh-oracle: cannot read the mesh\n"); return 2; }
  const int nv = (int)verts.size() / 3, nt = (int)tris.size() / 3;

  rcConfig cfg;
  std::memset(&cfg, 0, sizeof(cfg));
  cfg.cs = o.cellSize;
  cfg.ch = o.cellHeight;
  cfg.walkableSlopeAngle = o.maxSlope;
  cfg.walkableHeight = (int)std::ceil(o.agentHeight / cfg.ch);
  cfg.walkableClimb = (int)std::floor(o.agentClimb / cfg.ch);
  cfg.walkableRadius = (int)std::ceil(o.agentRadius / cfg.cs);
  cfg.maxEdgeLen = (int)(12.0f / cfg.cs);
  cfg.maxSimplificationError = 1.3f;
  cfg.minRegionArea = 8 * 8;
  cfg.mergeRegionArea = 20 * 20;
  cfg.maxVertsPerPoly = 6;
  cfg.detailSampleDist = 6.0f * cfg.cs;
  cfg.detailSampleMaxError = 1.0f * cfg.ch;
  rcCalcBounds(verts.data(), nv, cfg.bmin, cfg.bmax);
  rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);

  rcContext ctx(false);
  rcHeightfield* solid = rcAllocHeightfield();
  rcCompactHeightfield* chf = rcAllocCompactHeightfield();
  rcContourSet* cset = rcAllocContourSet();
  rcPolyMesh* pmesh = rcAllocPolyMesh();
  rcPolyMeshDetail* dmesh = rcAllocPolyMeshDetail();
  std::vector<unsigned char> areas((size_t)nt, 0);
  bool ok = rcCreateHeightfield(&ctx, *solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch);
  rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts.data(), nv, tris.data(), nt, areas.data());
  ok = ok && rcRasterizeTriangles(&ctx, verts.data(), nv, tris.data(), areas.data(), nt, *solid, cfg.walkableClimb);
  if (ok) {
    rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *solid);
    rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid);
    rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *solid);
  }
  ok = ok && rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid, *chf) &&
       rcErodeWalkableArea(&ctx, cfg.walkableRadius, *chf) && rcBuildDistanceField(&ctx, *chf) &&
       rcBuildRegions(&ctx, *chf, 0, cfg.minRegionArea, cfg.mergeRegionArea) &&
       rcBuildContours(&ctx, *chf, cfg.maxSimplificationError, cfg.maxEdgeLen, *cset) &&
       rcBuildPolyMesh(&ctx, *cset, cfg.maxVertsPerPoly, *pmesh) &&
       rcBuildPolyMeshDetail(&ctx, *pmesh, *chf, cfg.detailSampleDist, cfg.detailSampleMaxError, *dmesh);
  if (!ok) { std::fprintf(stderr, "navmesh-oracle: Recast build failed\n"); return 1; }
  for (int i = 0; i < pmesh->npolys; ++i) pmesh->flags[i] = 1;

  dtNavMeshCreateParams params;
  std::memset(&params, 0, sizeof(params));
  params.verts = pmesh->verts;
  params.vertCount = pmesh->nverts;
  params.polys = pmesh->polys;
  params.polyAreas = pmesh->areas;
  params.polyFlags = pmesh->flags;
  params.polyCount = pmesh->npolys;
  params.nvp = pmesh->nvp;
  params.detailMeshes = dmesh->meshes;
  params.detailVerts = dmesh->verts;
  params.detailVertsCount = dmesh->nverts;
  params.detailTris = dmesh->tris;
  params.detailTriCount = dmesh->ntris;
  params.walkableHeight = o.agentHeight;
  params.walkableRadius = o.agentRadius;
  params.walkableClimb = o.agentClimb;
  rcVcopy(params.bmin, pmesh->bmin);
  rcVcopy(params.bmax, pmesh->bmax);
  params.cs = cfg.cs;
  params.ch = cfg.ch;
  params.buildBvTree = true;
  unsigned char* data = nullptr;
  int size = 0;
  if (!dtCreateNavMeshData(&params, &data, &size)) { std::fprintf(stderr, "navmesh-oracle: Detour build failed\n"); return 1; }
  dtNavMesh* mesh = dtAllocNavMesh();
  dtNavMeshQuery* query = dtAllocNavMeshQuery();
  if (dtStatusFailed(mesh->init(data, size, DT_TILE_FREE_DATA)) || dtStatusFailed(query->init(mesh, 2048))) {
    std::fprintf(stderr, "navmesh-oracle: Detour set-up failed\n");
    return 1;
  }
  dtQueryFilter filter;
  const float ext[3] = {2, 4, 2};
  std::string line;
  while (std::getline(std::cin, line)) {
    std::istringstream ls(line);
    float p[3];
    if (!(ls >> p[0] >> p[1] >> p[2])) continue;
    dtPolyRef ref = 0;
    float nearest[3];
    if (dtStatusFailed(query->findNearestPoly(p, ext, &filter, &ref, nearest)) || !ref) std::printf("none\n");
    else std::printf("%.5f %.5f %.5f\n", nearest[0], nearest[1], nearest[2]);
  }
  dtFreeNavMeshQuery(query);
  dtFreeNavMesh(mesh);
  rcFreePolyMeshDetail(dmesh);
  rcFreePolyMesh(pmesh);
  rcFreeContourSet(cset);
  rcFreeCompactHeightfield(chf);
  rcFreeHeightField(solid);
  return 0;
}
