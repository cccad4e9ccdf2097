// The C functions of the navigation library, for native callers (the benchmark).
#pragma once
extern "C" {
typedef void (*PathFindingDebugCallback)(const char*);
int RegisterDebugCallback(PathFindingDebugCallback callback);
int LoadNavData(const unsigned char* data);
void UnLoadNavData();
int FindNavPath(const float* start, const float* end, int flags, float** outPath, int* outLength, int isOpenRoad);
int Raycast(const float* start, const float* end, int flags, float** outHit, float** outNormal);
int IsPosInBlock(const float* pos);
void ClearIntPtr(void* buffer);
int IsWalkable(const float* pos, int flags, int isAbsolute);
void FindNearestPoly(const float* start, const float* end, int flags, int* nearRef, float** outPoint);
float GetPolyHeight(const float* pos, int flags);
float SetPolyPickExtern(float x, float y, float z);
int AddCylinderObstacle(const float* pos, float radius, float height);
int AddBoxObstacle(const float* centre, const float* halfExtents, float yRot);
int RemoveObstacle(int obstacleRef);
void UpdateObstacle();
}
