// navpath-bench: the native side of the path benchmark. Loads a mesh, places the obstacles and runs
// the path queries of a query file through the library's C functions, the same calls the managed
// wrapper makes, and prints the time per query.
//
//   navpath-bench mesh.nav queries.txt rounds
// queries.txt: "obstacles N", N lines "x y z radius height", "queries M", M lines "sx sy sz ex ey ez",
// all in the library frame.
#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <fstream>
#include <iterator>
#include <string>
#include <vector>

#include "PathFinding.h"

extern "C" long long NavBenchRun(const float* queries, int count, int flags);

int main(int argc, char** argv) {
  if (argc != 4) { std::fprintf(stderr, "usage: navpath-bench mesh.nav queries.txt rounds\n"); return 2; }
  std::ifstream mf(argv[1], std::ios::binary);
  std::vector<unsigned char> mesh((std::istreambuf_iterator<char>(mf)), std::istreambuf_iterator<char>());
  if (mesh.size() < 16 || !LoadNavData(mesh.data())) { std::fprintf(stderr, "navpath-bench: mesh refused\n"); return 1; }
  std::ifstream qf(argv[2]);
  std::string word;
  int n = 0;
  qf >> word >> n;
  for (int i = 0; i < n; ++i) {
    float p[3], r, h;
    qf >> p[0] >> p[1] >> p[2] >> r >> h;
    if (!AddCylinderObstacle(p, r, h)) { std::fprintf(stderr, "navpath-bench: obstacle refused\n"); return 1; }
  }
  UpdateObstacle();
  int m = 0;
  qf >> word >> m;
  std::vector<float> q((size_t)m * 6);
  for (auto& v : q) qf >> v;
  if (!qf) { std::fprintf(stderr, "navpath-bench: bad query file\n"); return 1; }
  const int rounds = std::max(1, std::atoi(argv[3]));
  std::vector<double> times;
  long long corners = 0;
  for (int r = 0; r < rounds + 1; ++r) {  // the first round warms up
    const auto t0 = std::chrono::steady_clock::now();
    corners = NavBenchRun(q.data(), m, 1);
    const double ns = std::chrono::duration<double, std::nano>(std::chrono::steady_clock::now() - t0).count();
    if (r > 0) times.push_back(ns / m);
  }
  std::sort(times.begin(), times.end());
  std::printf("median-ns-per-query %.1f\nbest-ns-per-query %.1f\ncorners %lld\n", times[times.size() / 2], times[0],
              corners);
  UnLoadNavData();
  return 0;
}
