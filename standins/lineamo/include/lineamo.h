/* Stand-in for the closed face-reconstruction library "Lineamo": the same C entry points, built on dlib. */
#ifndef LINEAMO_H
#define LINEAMO_H

#include <stdint.h>

#if defined(_WIN32)
#define LINEAMO_API __declspec(dllexport)
#else
#define LINEAMO_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Statuses: 0 None, 1 NotInitialized, 2 ImageLoadingFailed, 3 FaceNotFound, 4 FileIOError, 5 GenericError.
   Every status-returning call writes at most maxMessageLength bytes of UTF-8 and a NUL into errorMessage on failure. */

typedef struct LineamoColor { uint8_t red, green, blue; } LineamoColor;

LINEAMO_API int32_t Lineamo_ContextCreate(const char* assetsPath, int32_t textureSize, int32_t flags, void** handle,
                                          char* errorMessage, int32_t maxMessageLength);
LINEAMO_API void Lineamo_ContextRelease(void* handle);

LINEAMO_API int32_t Lineamo_AvatarCreateFromImageFile(void* context, const char* imagePath, void** handle,
                                                      char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarCreateFromImageData(void* context, const uint8_t* data, int32_t size, void** handle,
                                                      char* errorMessage, int32_t maxMessageLength);
LINEAMO_API void Lineamo_AvatarRelease(void* handle);

LINEAMO_API void Lineamo_AvatarSetGender(void* handle, int32_t gender);
LINEAMO_API void Lineamo_AvatarSetTextureStyle(void* handle, int32_t textureStyle);
LINEAMO_API void Lineamo_AvatarSetEyebrowsType(void* handle, int32_t eyebrowsType);

LINEAMO_API int32_t Lineamo_AvatarGetTexture(void* handle, const uint8_t** data, int32_t* size,
                                             char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarStoreTexture(void* handle, const char* imagePath,
                                               char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetBlendShapes(void* handle, const float** values, const char* const** keys,
                                                 int32_t* count, char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarStoreBlendShapes(void* handle, const char* jsonPath,
                                                   char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetGender(void* handle, int32_t* gender, char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetRace(void* handle, int32_t* race, char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetEyeColor(void* handle, LineamoColor* eyeColor,
                                              char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetSkinColor(void* handle, LineamoColor* skinColor,
                                               char* errorMessage, int32_t maxMessageLength);
LINEAMO_API int32_t Lineamo_AvatarGetLipsColor(void* handle, LineamoColor* lipsColor,
                                               char* errorMessage, int32_t maxMessageLength);

/* Test hook: contexts plus avatars currently alive. */
LINEAMO_API int32_t Lineamo_TestLiveHandleCount(void);

#ifdef __cplusplus
}
#endif

#endif
