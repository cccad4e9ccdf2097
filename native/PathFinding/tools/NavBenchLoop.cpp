// The native reference of the path benchmark: the same FindNavPath calls the managed wrapper makes,
// with each returned buffer handed back. Loaded into the benchmark process (libNavBench.so) and used
// by the navpath-bench program.
#include "PathFinding.h"

#define NB_EXPORT extern "C" __attribute__((visibility("default")))

// queries: count entries of six floats (start, end) in the library frame. Returns the corner total.
NB_EXPORT long long NavBenchRun(const float* queries, int count, int flags) {
  long long corners = 0;
  for (int i = 0; i < count; ++i) {
    float* path = nullptr;
    int len = 0;
    if (FindNavPath(queries + (long long)i * 6, queries + (long long)i * 6 + 3, flags, &path, &len, 0)) {
      corners += len / 3;
      ClearIntPtr(path);
    }
  }
  return corners;
}
