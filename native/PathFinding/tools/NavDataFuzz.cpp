// navdata-fuzz: loads mutated copies of a navigation data file and queries whatever loads, for runs
// under AddressSanitizer (cmake -DPATHFINDING_FUZZ=ON). Each copy is an exact-size heap block, and
// copies whose header claims more bytes than they hold are skipped, as the managed side refuses them.
//
//   navdata-fuzz mesh.nav seed rounds
#include <algorithm>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <fstream>
#include <iterator>
#include <vector>

#include "NavFormat.h"
#include "PathFinding.h"

int main(int argc, char** argv) {
  if (argc != 4) { std::fprintf(stderr, "usage: navdata-fuzz mesh.nav seed rounds\n"); return 2; }
  std::ifstream f(argv[1], std::ios::binary);
  std::vector<unsigned char> src((std::istreambuf_iterator<char>(f)), std::istreambuf_iterator<char>());
  if (src.size() < 32) { std::fprintf(stderr, "navdata-fuzz: no data\n"); return 1; }
  std::srand((unsigned)std::atoi(argv[2]));
  const int rounds = std::atoi(argv[3]);
  int loaded = 0;
  for (int r = 0; r < rounds; ++r) {
    std::vector<unsigned char> d = src;
    const int flips = 1 + std::rand() % 8;
    for (int i = 0; i < flips; ++i) d[(size_t)std::rand() % d.size()] = (unsigned char)std::rand();
    if (std::rand() % 4 == 0) d.resize(16 + (size_t)std::rand() % (d.size() - 16));
    if (std::rand() % 5 != 0) {  // most copies get a repaired header, so the parser behind it is reached
      navfmt::FileHeader h{navfmt::kMagic, navfmt::kVersion, (uint32_t)d.size(),
                           navfmt::Fnv1a(d.data() + navfmt::kHeaderSize, d.size() - navfmt::kHeaderSize)};
      std::memcpy(d.data(), &h, sizeof(h));
    }
    uint32_t declared = 0;
    std::memcpy(&declared, d.data() + 8, 4);
    if (declared > d.size()) continue;
    unsigned char* buf = (unsigned char*)std::malloc(d.size());
    std::memcpy(buf, d.data(), d.size());
    if (LoadNavData(buf)) {
      ++loaded;
      float s[3] = {5, 0, 5}, e[3] = {25, 3, 5};
      float* path = nullptr;
      int n = 0;
      if (FindNavPath(s, e, 1, &path, &n, 1)) ClearIntPtr(path);
      float* hit = nullptr;
      float* normal = nullptr;
      if (Raycast(s, e, 1, &hit, &normal)) { ClearIntPtr(hit); ClearIntPtr(normal); }
      const int o = AddCylinderObstacle(s, 1, 2);
      UpdateObstacle();
      RemoveObstacle(o);
      UpdateObstacle();
    }
    std::free(buf);
  }
  std::printf("navdata-fuzz: %d of %d copies loaded\n", loaded, rounds);
  UnLoadNavData();
  return 0;
}
